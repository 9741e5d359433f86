/*
 * Builds the 3D props of the mechanics from primitive shapes and attaches the components that make
 * them work. Nearly all geometry goes through Box, which adds no collider, so each builder adds
 * its own solid or trigger volumes. BuildLaser ties together a Laser, the Sparks prefab and the
 * scene's LaserHum, while BuildDoor ties a trigger's dooranimation to an Animator on the hinge.
 * The figure builders start from a CharacterRig and hang props on its bones. SparkBurst moves and
 * shrinks the bits of the Sparks prefab, and both rely on its Lifetime.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Mechanics;

/// <summary>Builders of the mechanics' 3D props: walls, lasers, doors and simple workout and hammer figures.</summary>
public static class MechanicsProps
{
    /// <summary>
    /// Shared by the intact wall, the broken wall and, in varied shades, the rubble, so the pieces
    /// match when one wall replaces the other.
    /// </summary>
    public static readonly Color Brick = Color.Hex("#8C4A3A");
    public static readonly Color Concrete = Color.Hex("#8A8F98");
    /// <summary>
    /// A darker grey than the Steel of MechanicsPanels; the two are separate values.
    /// </summary>
    public static readonly Color Steel = Color.Hex("#5C6675");

    /// <summary>
    /// Position and scale are local to the parent, so a rotated or moved parent carries the shape
    /// along. Callers needing collision must add a collider themselves.
    /// </summary>
    public static MeshRenderer Box(Transform parent, string name, Vector3 localPos, Vector3 scale, Color color,
        SurfacePattern pattern = SurfacePattern.None, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        // Each shape gets a material of its own, so a caller can change one part's emission or
        // pattern scale, as the sparks and the door leaf do, without recolouring other parts.
        mr.material = new Material(color, name) { pattern = pattern, patternScale = 2f };
        return mr;
    }

    // ------------------------------------------------------------------ walls

    /// <summary>An intact brick wall, 4 m wide and 3 m high, standing on its position.</summary>
    public static GameObject BuildWall(Transform? parent, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Wall", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        // The centre sits at half the 3 m height, which puts the wall's foot at the root's origin.
        // The collider below repeats the same centre and size, so change them together.
        Box(root.transform, "Bricks", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 0.5f), Brick, SurfacePattern.Bricks);
        var col = root.AddComponent<BoxCollider>();
        col.center = new Vector3(0, 1.5f, 0); col.size = new Vector3(4, 3, 0.5f);
        return root;
    }

    /// <summary>The same wall with a hole knocked through it and rubble at its foot.</summary>
    public static readonly Prefab BrokenWall = new("BrokenWall", () =>
    {
        var root = new GameObject("BrokenWall");
        var t = root.transform;
        // The side pieces span 0.9 to 2.0 m from the middle (1.45 ± 0.55), keeping the 4 m outline
        // of the intact wall. With the top piece starting at 2.3 m (2.65 - 0.35), the hole is 1.8
        // m wide and 2.3 m high.
        Box(t, "Left", new Vector3(-1.45f, 1.5f, 0), new Vector3(1.1f, 3, 0.5f), Brick, SurfacePattern.Bricks);
        Box(t, "Right", new Vector3(1.45f, 1.5f, 0), new Vector3(1.1f, 3, 0.5f), Brick, SurfacePattern.Bricks);
        Box(t, "Top", new Vector3(0, 2.65f, 0), new Vector3(1.8f, 0.7f, 0.5f), Brick, SurfacePattern.Bricks);
        // The fixed seed gives the same rubble each time the wall is built. Six draws are made per
        // chunk in a set order, so adding or moving one changes the look of the chunks after it.
        var rnd = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            // Gives a base size from 0.18 up to just under 0.43 m; the chunk's three sides are
            // scaled from it.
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
        root.AddComponent<SparkBurst>();
        for (int i = 0; i < 10; i++)
        {
            // Bits start 1.1 m above the root because Laser spawns the burst at the player's
            // position, and that height matches the default beam. Their 0.06 size is also the
            // starting size in SparkBurst.Update, so change both or the bits jump in size on the
            // first step.
            var bit = Box(root.transform, "Bit" + i, new Vector3(0, 1.1f, 0), new Vector3(0.06f), Color.Hex("#FFD05A"), SurfacePattern.None, PrimitiveShape.Sphere);
            bit.material.emission = Color.Hex("#FF9A2A"); bit.material.unlit = true;
            bit.castShadows = false;
        }
        // Uses the same Lifetime as the shrinking, so the object is removed about when its bits
        // reach zero size.
        EngineObject.Destroy(root, SparkBurst.Lifetime);
        return root;
    });

    /// <summary>
    /// A laser barrier between two posts <paramref name="width"/> apart: a red beam at chest height that follows the
    /// posts' emitters, and a trigger volume along it.
    /// </summary>
    public static Laser BuildLaser(Transform? parent, Vector3 position, Quaternion rotation, float width = 3f, float height = 1.1f)
    {
        var root = new GameObject("Laser", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        var ends = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // Places the ends half the width to each side: a width of 3 gives x = -1.5 and 1.5.
            float x = (i == 0 ? -0.5f : 0.5f) * width;
            Box(root.transform, "Post" + i, new Vector3(x, 0.75f, 0), new Vector3(0.16f, 0.75f, 0.16f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
            var emitter = Box(root.transform, "Emitter" + i, new Vector3(x, height, 0), new Vector3(0.2f), Color.Hex("#FF3030"), SurfacePattern.None, PrimitiveShape.Sphere);
            emitter.material.emission = Color.Hex("#FF2020");
            ends[i] = emitter.transform;
        }
        var line = root.AddComponent<LineRenderer>();
        line.color = Color.Hex("#FF2A2A"); line.width = 0.045f; line.positionCount = 2;
        var trig = root.AddComponent<BoxCollider>();
        // The volume reaches 0.25 m above and below the beam, so the default height covers 0.85 to
        // 1.35 m. It sits on the same object as the Laser, whose OnTriggerEnter answers it.
        trig.isTrigger = true; trig.center = new Vector3(0, height, 0); trig.size = new Vector3(width, 0.5f, 0.3f);
        var laser = root.AddComponent<Laser>();
        laser.lineRenderer = line;
        // The emitters' transforms are handed over, not their positions, so the beam follows them
        // if they move. Laser.NearestPoint needs both entries; with fewer it falls back to the
        // root's position.
        laser.linePos = ends;
        laser.showLineRenderer = true;
        laser.sparkparticle = Sparks;
        laser.zapClip = Cellblock.Audio.SoundBank.LaserZap;
        // The zap is played through LaserHum's source and is skipped when there is none. Later
        // calls in the same scene return the hum already built.
        LaserHum.Ensure();
        return laser;
    }

    // ------------------------------------------------------------------ doors

    /// <summary>
    /// A cell door in its frame. Its animator (off until the door opens) swings it open on its hinge over a second.
    /// The returned component sits on a trigger volume that reaches 1.5 m either side of the doorway.
    /// </summary>
    public static dooranimation BuildDoor(Transform? parent, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Door", parent);
        root.transform.SetPositionAndRotation(position, rotation);
        // The posts' inner faces are at x = ±0.75 (0.85 - 0.1), leaving a 1.5 m opening that the
        // leaf fills exactly.
        Box(root.transform, "FrameL", new Vector3(-0.85f, 1.2f, 0), new Vector3(0.2f, 2.4f, 0.35f), Steel);
        Box(root.transform, "FrameR", new Vector3(0.85f, 1.2f, 0), new Vector3(0.2f, 2.4f, 0.35f), Steel);
        Box(root.transform, "FrameTop", new Vector3(0, 2.5f, 0), new Vector3(1.9f, 0.2f, 0.35f), Steel);
        var hinge = new GameObject("Hinge", root.transform);
        // The pivot lies on the opening's left edge. The leaf is shifted by the same 0.75 the
        // other way, so it is centred when closed yet turns about its edge.
        hinge.transform.localPosition = new Vector3(-0.75f, 0, 0);
        var leaf = Box(hinge.transform, "Leaf", new Vector3(0.75f, 1.2f, 0), new Vector3(1.5f, 2.4f, 0.12f), Color.Hex("#6F7D8F"), SurfacePattern.Bars);
        leaf.material.patternScale = 4f;
        // Sits on the leaf, below the hinge, so it swings with the door.
        var solid = leaf.gameObject.AddComponent<BoxCollider>();

        var anim = hinge.AddComponent<Animator>();
        // Eases the hinge from 0 to -100 degrees: t = 0.5 gives -50, and t = 1 gives the full
        // swing.
        anim.animate = static (a, t) => a.transform.localRotation = Vec.Euler(0, -100f * Mathf.SmoothStep(0f, 1f, t), 0);
        // Must start off: dooranimation takes an enabled animator to mean an open door, and Open
        // would return without playing the sound.
        anim.enabled = false;

        // The trigger is a sibling of the hinge, so it stays in the doorway while the leaf swings.
        var zone = new GameObject("DoorTrigger", root.transform);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true; trig.center = new Vector3(0, 1.2f, 0); trig.size = new Vector3(2f, 2.4f, 3f);
        var d = zone.AddComponent<dooranimation>();
        // Open looks for the Animator from this object and places the door sound 1.2 m above it,
        // so it has to be the hinge that carries the animator.
        d.door = hinge;
        return d;
    }

    // ------------------------------------------------------------------ figures

    /// <summary>The rig look of playable character <paramref name="character"/>.</summary>
    public static CharacterLook PlayerLook(int character)
    {
        // An index outside the table takes the nearest entry, so -1 gives the first look. The
        // table must not be empty, since Math.Clamp throws when its maximum is below its minimum.
        var l = Cellblock.Gameplay.PlayerCharacters.Looks[Math.Clamp(character, 0, Cellblock.Gameplay.PlayerCharacters.Looks.Length - 1)];
        return new CharacterLook { skin = l.skin, hair = l.hair, shirt = l.shirt, pants = l.pants, build = l.build };
    }

    /// <summary>A character rig standing at <paramref name="position"/>; returns its animator (on the rig's root).</summary>
    public static Animator BuildFigure(Transform? parent, string name, CharacterLook look, Vector3 position)
    {
        var rig = CharacterRig.Build(parent, look);
        rig.name = name;
        // Set in world space after parenting, unlike the local positions that Box takes.
        rig.transform.position = position;
        return rig.Built<Animator>();
    }

    /// <summary>
    /// A workout model: the character's rig with small dumbbells in its hands and a barbell across its shoulders
    /// (put away until the squats). The rig poses "FrontRaises", "BackSquat" and "ComboPunch".
    /// </summary>
    public static GameObject BuildWorkoutModel(Transform? parent, int character, Vector3 position)
    {
        var anim = BuildFigure(parent, "WorkoutModel" + character, PlayerLook(character), position);
        var rig = anim.gameObject;
        var things = rig.AddComponent<WorkoutPlayersThings>();
        var small = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            // If the rig has no such bone, the dumbbell hangs from the rig's root instead of
            // failing.
            var hand = CharacterRig.Bone(rig, i == 0 ? "HandL" : "HandR") ?? rig.transform;
            var bell = new GameObject("Dumbbell" + (i == 0 ? "L" : "R"), hand);
            bell.transform.localPosition = new Vector3(0, -0.06f, 0);
            var rod = Box(bell.transform, "Rod", Vector3.Zero, new Vector3(0.035f, 0.11f, 0.035f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
            // A cylinder stands along Y; the quarter turn about Z lays the rod along X, between
            // the two weights.
            rod.transform.localRotation = Vec.Euler(0, 0, 90);
            Box(bell.transform, "WeightA", new Vector3(-0.1f, 0, 0), new Vector3(0.07f, 0.1f, 0.1f), Color.Hex("#20242C"));
            Box(bell.transform, "WeightB", new Vector3(0.1f, 0, 0), new Vector3(0.07f, 0.1f, 0.1f), Color.Hex("#20242C"));
            small[i] = bell;
        }
        var spine = CharacterRig.Bone(rig, "Spine") ?? rig.transform;
        var bar = new GameObject("Barbell", spine);
        bar.transform.localPosition = new Vector3(0, 0.5f, -0.16f);
        var barRod = Box(bar.transform, "Rod", Vector3.Zero, new Vector3(0.04f, 0.8f, 0.04f), Steel, SurfacePattern.None, PrimitiveShape.Cylinder);
        barRod.transform.localRotation = Vec.Euler(0, 0, 90);
        for (int i = 0; i < 2; i++)
        {
            var plate = Box(bar.transform, i == 0 ? "PlateL" : "PlateR", new Vector3(i == 0 ? -0.7f : 0.7f, 0, 0), new Vector3(0.4f, 0.05f, 0.4f),
                Color.Hex("#20242C"), SurfacePattern.None, PrimitiveShape.Cylinder);
            // The same quarter turn makes the flat discs face along the bar.
            plate.transform.localRotation = Vec.Euler(0, 0, 90);
        }
        // Both sets are handed to WorkoutPlayersThings; this builder switches neither on nor off.
        things.dumbells_Small = small;
        things.dumbell_big = bar;
        return rig;
    }

    /// <summary>The character's rig holding a sledgehammer; the rig poses "Hammer1" and goes still on "Idle".</summary>
    public static Animator BuildHammerFigure(Transform? parent, int character, Vector3 position)
    {
        var anim = BuildFigure(parent, "HammerModel" + character, PlayerLook(character), position);
        var hand = CharacterRig.Bone(anim.gameObject, "HandR") ?? anim.transform;
        var hammer = new GameObject("Sledgehammer", hand);
        hammer.transform.localPosition = new Vector3(0, -0.06f, 0);
        hammer.transform.localRotation = Vec.Euler(90, 0, 0);
        // The handle's own turn lays it along the hammer's Z axis, where the head is placed. The
        // head is its sibling, so that turn does not tilt it.
        Box(hammer.transform, "Handle", new Vector3(0, 0, 0.25f), new Vector3(0.04f, 0.4f, 0.04f), Color.Hex("#6B4A2B"), SurfacePattern.None, PrimitiveShape.Cylinder)
            .transform.localRotation = Vec.Euler(90, 0, 0);
        Box(hammer.transform, "Head", new Vector3(0, 0, 0.62f), new Vector3(0.12f, 0.12f, 0.26f), Steel);
        return anim;
    }
}

/// <summary>Flings its children outwards under gravity and shrinks them over <see cref="Lifetime"/> seconds.</summary>
public sealed class SparkBurst : Behaviour
{
    /// <summary>
    /// In seconds. It sets both the shrinking speed here and the delay before the Sparks object is
    /// destroyed.
    /// </summary>
    public const float Lifetime = 0.6f;
    /// <summary>Each child's velocity: none until the burst starts.</summary>
    private Vector3[]? velocity;
    private float age;

    protected override void Start()
    {
        // Velocities are matched to children by index, so the bits must already be direct children
        // when this runs.
        int n = transform.childCount;
        velocity = new Vector3[n];
        // The frame count varies the seed between bursts; bursts with equal child counts that
        // start in the same frame fly alike.
        var rnd = new Random(transform.childCount * 31 + Time.frameCount);
        // Sideways speeds fall between -2 and 2, and upward speed between 1 and 4, so each bit
        // rises first.
        for (int i = 0; i < n; i++)
            velocity[i] = new Vector3((float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 3 + 1, (float)rnd.NextDouble() * 4 - 2);
    }

    protected override void Update()
    {
        if (velocity == null) return;
        float dt = Time.deltaTime;
        age += dt;
        // Shrinks in a straight line: at age 0.3 of 0.6 the size is 0.03. The floor of zero keeps
        // a late frame from giving a negative scale.
        float s = 0.06f * MathF.Max(0f, 1f - age / Lifetime);
        // The second bound guards against children removed since Start.
        for (int i = 0; i < velocity.Length && i < transform.childCount; i++)
        {
            // Gravity is applied to the stored velocity before the move, so it builds up from
            // frame to frame. Movement is in local space, so the root's rotation turns the whole
            // burst.
            velocity[i].Y -= 9.8f * dt;
            var c = transform.GetChild(i);
            c.localPosition += velocity[i] * dt;
            c.localScale = new Vector3(s);
        }
    }
}
