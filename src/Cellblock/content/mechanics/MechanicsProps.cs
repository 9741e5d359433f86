/*
 * Builds props in code from scaled primitive meshes and attaches the colliders and behaviours they
 * use. Box is the shared step: it makes one coloured mesh under a parent and leaves collision to
 * its caller. Walls, lasers and doors gather their parts under a root whose origin is at floor
 * level. BuildFigure makes a body with arm pivots, and the workout and hammer builders give its
 * animator a function that works out the pose afresh from time and flags on each call. SparkBurst,
 * attached by the Sparks prefab, moves and shrinks the bits until the timed destroy removes them.
 */
using System.Numerics;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Content;

/// <summary>Builders of the mechanics' 3D props: walls, lasers, doors and simple workout and hammer figures.</summary>
public static class MechanicsProps
{
    public static readonly Color Brick = Color.Hex("#8C4A3A");
    public static readonly Color Concrete = Color.Hex("#8A8F98");
    public static readonly Color Steel = Color.Hex("#5C6675");
    public static readonly Color Orange = Color.Hex("#F28C28");

    /// <summary>
    /// Adds no collider, so a prop that must block or trigger needs its own. Each call makes a new
    /// material, which lets callers change the glow or pattern scale of one part without touching
    /// the others.
    /// </summary>
    public static MeshRenderer Box(Transform parent, string name, Vector3 localPos, Vector3 scale, Color color,
        SurfacePattern pattern = SurfacePattern.None, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.material = new Material(color, name) { pattern = pattern, patternScale = 2f };
        return mr;
    }

    // ------------------------------------------------------------------ walls

    /// <summary>An intact brick wall, 4 m wide and 3 m high, standing on its position.</summary>
    public static GameObject BuildWall(Transform parent, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Wall", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        Box(root.transform, "Bricks", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 0.5f), Brick, SurfacePattern.Bricks);
        var col = root.AddComponent<BoxCollider>();
        // The mesh and the collider are both centred at 1.5 m with a height of 3, so the wall's
        // foot rests at the given position. Keep the two sizes equal when changing either.
        col.center = new Vector3(0, 1.5f, 0); col.size = new Vector3(4, 3, 0.5f);
        return root;
    }

    /// <summary>The same wall with a hole knocked through it and rubble at its foot.</summary>
    public static readonly Prefab BrokenWall = new("BrokenWall", () =>
    {
        var root = new GameObject("BrokenWall");
        var t = root.transform;
        // The side pieces cover x -2 to -0.9 and 0.9 to 2, and the top starts at 2.3 m. That
        // leaves a hole 1.8 m wide and 2.3 m high inside the same 4 by 3 m outline as the intact
        // wall.
        Box(t, "Left", new Vector3(-1.45f, 1.5f, 0), new Vector3(1.1f, 3, 0.5f), Brick, SurfacePattern.Bricks);
        Box(t, "Right", new Vector3(1.45f, 1.5f, 0), new Vector3(1.1f, 3, 0.5f), Brick, SurfacePattern.Bricks);
        Box(t, "Top", new Vector3(0, 2.65f, 0), new Vector3(1.8f, 0.7f, 0.5f), Brick, SurfacePattern.Bricks);
        // The fixed seed gives the same rubble on each build. Adding or reordering random draws in
        // the loop changes the whole layout after that point.
        var rnd = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            float s = 0.18f + (float)rnd.NextDouble() * 0.25f;
            var chunk = Box(t, "Rubble" + i, new Vector3(-0.9f + (float)rnd.NextDouble() * 1.8f, s * 0.5f, -0.9f + (float)rnd.NextDouble() * 1.8f),
                new Vector3(s, s * 0.7f, s * 1.2f), Brick.Scaled(0.8f + 0.3f * (float)rnd.NextDouble()));
            chunk.transform.localRotation = Vec.Euler(0, rnd.Next(0, 90), rnd.Next(-20, 20));
        }
        var l = root.AddComponent<BoxCollider>(); l.center = new Vector3(-1.45f, 1.5f, 0); l.size = new Vector3(1.1f, 3, 0.5f);
        return root;
    });

    // ------------------------------------------------------------------ lasers

    /// <summary>A short-lived burst of sparks: a few glowing bits flying out and fading.</summary>
    public static readonly Prefab Sparks = new("Sparks", () =>
    {
        var root = new GameObject("Sparks");
        // SparkBurst is added before the bits exist, which works because it counts its children in
        // Start rather than on being attached.
        root.AddComponent<SparkBurst>();
        for (int i = 0; i < 10; i++)
        {
            // The size of 0.06 is also the starting scale in SparkBurst.Update, which overwrites
            // it. Change both, or the bits jump in size on their first frame.
            var bit = Box(root.transform, "Bit" + i, new Vector3(0, 1.1f, 0), new Vector3(0.06f), Color.Hex("#FFD05A"), SurfacePattern.None, PrimitiveShape.Sphere);
            bit.material.emission = Color.Hex("#FF9A2A"); bit.material.unlit = true;
            bit.castShadows = false;
        }
        // The delay is the same constant that drives the shrinking, so the bits reach zero size
        // just as the burst is removed.
        EngineObject.Destroy(root, SparkBurst.Lifetime);
        return root;
    });

    /// <summary>
    /// A laser barrier between two posts <paramref name="width"/> apart: a red beam at chest height that follows the
    /// posts' emitters, and a trigger volume along it.
    /// </summary>
    public static Laser BuildLaser(Transform parent, Vector3 position, Quaternion rotation, float width = 3f, float height = 1.1f)
    {
        var root = new GameObject("Laser", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        var ends = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // The ends sit half the width either side of the centre: a width of 3 gives x -1.5 and
            // 1.5.
            float x = (i == 0 ? -0.5f : 0.5f) * width;
            Box(root.transform, "Post" + i, new Vector3(x, 0.75f, 0), new Vector3(0.16f, 0.75f, 0.16f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
            var emitter = Box(root.transform, "Emitter" + i, new Vector3(x, height, 0), new Vector3(0.2f), Color.Hex("#FF3030"), SurfacePattern.None, PrimitiveShape.Sphere);
            emitter.material.emission = Color.Hex("#FF2020");
            ends[i] = emitter.transform;
        }
        var line = root.AddComponent<LineRenderer>();
        // The two line points match the two emitters handed over in linePos.
        line.color = Color.Hex("#FF2A2A"); line.width = 0.045f; line.positionCount = 2;
        var trig = root.AddComponent<BoxCollider>();
        // The volume is 0.5 m high around the beam, so a height of 1.1 gives a band from 0.85 to
        // 1.35 m. Its length is taken from the width once, here.
        trig.isTrigger = true; trig.center = new Vector3(0, height, 0); trig.size = new Vector3(width, 0.5f, 0.3f);
        var laser = root.AddComponent<Laser>();
        laser.lineRenderer = line;
        // Passing the emitters' transforms rather than fixed points is what lets the line follow
        // posts that move.
        laser.linePos = ends;
        laser.showLineRenderer = true;
        laser.sparkparticle = Sparks;
        return laser;
    }

    // ------------------------------------------------------------------ doors

    /// <summary>
    /// A cell door in its frame. Its animator (off until the door opens) swings it open on its hinge over a second.
    /// The returned component sits on a trigger volume that reaches 1.5 m either side of the doorway.
    /// </summary>
    public static dooranimation BuildDoor(Transform parent, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Door", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        Box(root.transform, "FrameL", new Vector3(-0.85f, 1.2f, 0), new Vector3(0.2f, 2.4f, 0.35f), Steel);
        Box(root.transform, "FrameR", new Vector3(0.85f, 1.2f, 0), new Vector3(0.2f, 2.4f, 0.35f), Steel);
        Box(root.transform, "FrameTop", new Vector3(0, 2.5f, 0), new Vector3(1.9f, 0.2f, 0.35f), Steel);
        var hinge = new GameObject("Hinge", root.transform);
        // The hinge stands on the inner edge of the left frame post, and the leaf is offset by
        // half its own width. The closed leaf therefore spans x -0.75 to 0.75 and turns about its
        // edge, not its middle.
        hinge.transform.localPosition = new Vector3(-0.75f, 0, 0);
        var leaf = Box(hinge.transform, "Leaf", new Vector3(0.75f, 1.2f, 0), new Vector3(1.5f, 2.4f, 0.12f), Color.Hex("#6F7D8F"), SurfacePattern.Bars);
        leaf.material.patternScale = 4f;
        // The collider sits on the leaf itself, so it swings aside together with the door.
        var solid = leaf.gameObject.AddComponent<BoxCollider>();

        var anim = hinge.AddComponent<Animator>();
        // SmoothStep starts and ends the swing gently: a quarter of the way through the angle is
        // about -16 degrees, at half -50, and at the end -100.
        anim.animate = static (a, t) => a.transform.localRotation = Vec.Euler(0, -100f * Mathf.SmoothStep(0f, 1f, t), 0);
        anim.enabled = false;

        // The trigger hangs under the root, not the hinge, so it stays in the doorway while the
        // leaf turns.
        var zone = new GameObject("DoorTrigger", root.transform);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true; trig.center = new Vector3(0, 1.2f, 0); trig.size = new Vector3(2f, 2.4f, 3f);
        var d = zone.AddComponent<dooranimation>();
        // The component is given the hinge because that object carries the switched-off animator;
        // the root and frame never turn.
        d.door = hinge;
        return d;
    }

    // ------------------------------------------------------------------ figures

    /// <summary>A simple figure: body, head and two arms on shoulder pivots ("ArmL", "ArmR"), with an animator.</summary>
    public static Animator BuildFigure(Transform parent, string name, Color shirt, Color skin, Vector3 position, out Transform armL, out Transform armR)
    {
        var root = new GameObject(name, parent);
        // This is a world position, unlike the local offsets that Box takes, so the parent's own
        // placement doesn't shift the figure.
        root.transform.position = position;
        // The separate body node lets a pose lower the whole figure while the root stays where it
        // was placed.
        var body = new GameObject("Body", root.transform);
        Box(body.transform, "Legs", new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.45f, 0.3f), Color.Hex("#3B4656"), SurfacePattern.None, PrimitiveShape.Capsule);
        Box(body.transform, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.38f, 0.32f), shirt, SurfacePattern.None, PrimitiveShape.Capsule);
        var head = Box(body.transform, "Head", new Vector3(0, 1.72f, 0), new Vector3(0.3f), skin, SurfacePattern.None, PrimitiveShape.Sphere);
        // eyes on the forward side, so which way a figure faces is plain
        Box(head.transform, "EyeL", new Vector3(-0.17f, 0.08f, 0.44f), new Vector3(0.12f), Color.Hex("#1A1A1A"), SurfacePattern.None, PrimitiveShape.Sphere);
        Box(head.transform, "EyeR", new Vector3(0.17f, 0.08f, 0.44f), new Vector3(0.12f), Color.Hex("#1A1A1A"), SurfacePattern.None, PrimitiveShape.Sphere);
        armL = Arm(body.transform, "ArmL", -0.33f, shirt, skin);
        armR = Arm(body.transform, "ArmR", 0.33f, shirt, skin);
        // The animator is returned without a pose function; the caller must set animate before the
        // arms can move.
        return root.AddComponent<Animator>();
    }

    private static Transform Arm(Transform body, string name, float x, Color shirt, Color skin)
    {
        var pivot = new GameObject(name, body);
        // The pivot is at shoulder height and the arm hangs below it, so turning the pivot swings
        // sleeve, hand and anything held as one piece.
        pivot.transform.localPosition = new Vector3(x, 1.45f, 0);
        Box(pivot.transform, "Upper", new Vector3(0, -0.3f, 0), new Vector3(0.13f, 0.3f, 0.13f), shirt, SurfacePattern.None, PrimitiveShape.Capsule);
        Box(pivot.transform, "Hand", new Vector3(0, -0.62f, 0), new Vector3(0.12f), skin, SurfacePattern.None, PrimitiveShape.Sphere);
        return pivot.transform;
    }

    /// <summary>A workout figure with its props and an animator posing the three exercises from their bools.</summary>
    public static GameObject BuildWorkoutModel(Transform parent, int character, Vector3 position)
    {
        // An index outside the list falls back to the nearest end, while the object's name keeps
        // the number as given. The list needs at least one entry, since Math.Clamp throws when its
        // upper limit is below its lower one.
        var look = Portraits.Players[Math.Clamp(character, 0, Portraits.Players.Length - 1)];
        var anim = BuildFigure(parent, "WorkoutModel" + character, look.shirt, look.skin, position, out var armL, out var armR);
        var things = anim.gameObject.AddComponent<WorkoutPlayersThings>();
        // Sizes here are multiplied by the hand's scale of 0.12: 1.6 becomes about 0.19 m. Hanging
        // under the hand, the dumbbell follows each arm movement.
        var smallL = Box(armL.Find("Hand") ?? armL, "DumbbellL", Vector3.Zero, new Vector3(1.6f, 0.8f, 0.8f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
        var smallR = Box(armR.Find("Hand") ?? armR, "DumbbellR", Vector3.Zero, new Vector3(1.6f, 0.8f, 0.8f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
        smallL.transform.localRotation = smallR.transform.localRotation = Vec.Euler(0, 0, 90);
        var body = anim.transform.Find("Body");
        // Placed under the body, behind the shoulders, so the bar sinks with the figure during a
        // squat.
        var bar = new GameObject("Barbell", body);
        bar.transform.localPosition = new Vector3(0, 1.5f, -0.18f);
        var rod = Box(bar.transform, "Rod", Vector3.Zero, new Vector3(0.05f, 0.9f, 0.05f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
        rod.transform.localRotation = Vec.Euler(0, 0, 90);
        Box(bar.transform, "PlateL", new Vector3(-0.8f, 0, 0), new Vector3(0.12f, 0.45f, 0.45f), Color.Hex("#20242C"), SurfacePattern.None, PrimitiveShape.Cylinder).transform.localRotation = Vec.Euler(0, 0, 90);
        Box(bar.transform, "PlateR", new Vector3(0.8f, 0, 0), new Vector3(0.12f, 0.45f, 0.45f), Color.Hex("#20242C"), SurfacePattern.None, PrimitiveShape.Cylinder).transform.localRotation = Vec.Euler(0, 0, 90);
        things.dumbells_Small = new[] { smallL.gameObject, smallR.gameObject };
        things.dumbell_big = bar;

        anim.animate = (a, t) =>
        {
            float raise = 0f, squat = 0f, punchL = 0f, punchR = 0f;
            // An exercise shows only when its bool is set and its layer has weight; otherwise its
            // value stays 0 and adds nothing to the pose.
            if (a.GetBool(PlayerWorkoutController.FrontRaises) && a.GetLayerWeight(PlayerWorkoutController.FrontRaisesLayer) > 0)
                raise = 0.5f - 0.5f * MathF.Cos(t * 4f);
            if (a.GetBool(PlayerWorkoutController.BackSquat) && a.GetLayerWeight(PlayerWorkoutController.BackSquatLayer) > 0)
                squat = 0.5f - 0.5f * MathF.Cos(t * 3f);
            if (a.GetBool(PlayerWorkoutController.ComboPunch) && a.GetLayerWeight(PlayerWorkoutController.ComboPunchLayer) > 0)
            {
                // The left fist takes the positive half of the sine and the right the negative
                // half, so the punches alternate and one arm is back at rest while the other
                // strikes.
                punchL = MathF.Max(0, MathF.Sin(t * 9f));
                punchR = MathF.Max(0, -MathF.Sin(t * 9f));
            }
            // The grip follows the bar's visibility, not the squat flag, so the arms stay up for
            // as long as the bar is shown.
            bool holdingBar = bar.activeSelf;
            float shoulder = holdingBar ? 160f : 0f;
            // Negative pitch lifts the arm forward. A full raise without the bar gives -90
            // degrees; holding the bar gives -160, with the arms tilted 25 degrees to opposite
            // sides.
            armL.localRotation = Vec.Euler(-(raise * 90f + shoulder + punchL * 90f), 0, holdingBar ? -25f : 0);
            armR.localRotation = Vec.Euler(-(raise * 90f + shoulder + punchR * 90f), 0, holdingBar ? 25f : 0);
            // Set from zero on each call, so the body returns to standing height when squat falls
            // to 0; the deepest point is 0.45 m down.
            body.localPosition = new Vector3(0, -0.45f * squat, 0);
        };
        return anim.gameObject;
    }

    /// <summary>A figure that swings a sledgehammer while "Hammer1" is set and stands still after "Idle".</summary>
    public static Animator BuildHammerFigure(Transform parent, int character, Vector3 position)
    {
        var look = Portraits.Players[Math.Clamp(character, 0, Portraits.Players.Length - 1)];
        var anim = BuildFigure(parent, "HammerModel" + character, look.shirt, look.skin, position, out var armL, out var armR);
        // The hammer hangs from the right arm's pivot at hand height, so it moves with that arm
        // alone.
        var handle = Box(armR, "Hammer", new Vector3(0, -0.62f, 0.35f), new Vector3(0.05f, 0.4f, 0.05f), Color.Hex("#6B4A2B"), SurfacePattern.None, PrimitiveShape.Cylinder);
        handle.transform.localRotation = Vec.Euler(90, 0, 0);
        // The head inherits the handle's thin scale: 5 times 0.05 and 0.6 times 0.4 make a block
        // of about 0.25 m a side, centred 0.4 m along the handle.
        Box(handle.transform, "Head", new Vector3(0, 1f, 0), new Vector3(5f, 0.6f, 5f), Steel);
        Transform l = armL, r = armR;
        anim.animate = (a, t) =>
        {
            // The trigger is tested first so that it is consumed even when the bool is already
            // off. With the order swapped, a leftover trigger would interrupt the start of the
            // next swing.
            if (a.ConsumeTrigger(HammerAnimation.IdleTrigger) || !a.GetBool(HammerAnimation.HammerBool))
            {
                l.localRotation = r.localRotation = Quaternion.Identity;
                return;
            }
            // The absolute value makes each half wave a full stroke: the arms go from -40 to -160
            // degrees in about 0.31 s and are back at 0.63 s.
            float swing = MathF.Abs(MathF.Sin(t * 5f));
            var rot = Vec.Euler(-40f - 120f * swing, 0, 0);
            // Both arms get the same rotation, so the left appears to share the hammer held by the
            // right.
            l.localRotation = rot; r.localRotation = rot;
        };
        return anim;
    }
}

/// <summary>Flings its children outwards under gravity and shrinks them over <see cref="Lifetime"/> seconds.</summary>
public sealed class SparkBurst : Behaviour
{
    public const float Lifetime = 0.6f;
    private Vector3[] velocity;
    private float age;

    protected override void Start()
    {
        int n = transform.childCount;
        velocity = new Vector3[n];
        // The frame count varies the pattern between bursts; two that start in the same frame with
        // equally many bits fly alike.
        var rnd = new Random(transform.childCount * 31 + Time.frameCount);
        for (int i = 0; i < n; i++)
            velocity[i] = new Vector3((float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 3 + 1, (float)rnd.NextDouble() * 4 - 2);
    }

    protected override void Update()
    {
        if (velocity == null) return;
        float dt = Time.deltaTime;
        age += dt;
        // Shrinks evenly from 0.06 to 0, for example 0.03 at 0.3 s. The lower limit stops a late
        // frame from producing a negative scale.
        float s = 0.06f * MathF.Max(0f, 1f - age / Lifetime);
        // The second bound keeps GetChild in range if a bit has been removed since Start.
        for (int i = 0; i < velocity.Length && i < transform.childCount; i++)
        {
            // Gravity changes the stored velocity before the move, so the fall builds up from
            // frame to frame.
            velocity[i].Y -= 9.8f * dt;
            var c = transform.GetChild(i);
            c.localPosition += velocity[i] * dt;
            c.localScale = new Vector3(s);
        }
    }
}
