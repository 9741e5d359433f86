/*
 * Builds the four playable characters in code, with no model or image files. One table of looks
 * feeds both products: Build assembles a character's object tree, with its controller components
 * and a body of primitives, and Mugshot paints the matching portrait pixel by pixel. Build hands
 * the body, the arms, the controller and the shooter to ProceduralPose, which from then on reads
 * the controller and shooter state in each LateUpdate and turns it into body scale and limb
 * rotation.
 */
using System.Numerics;
using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Content.Gameplay;

/// <summary>The four selectable prisoners: looks, outfits, mugshots and the controller kit on each.</summary>
public static class Characters
{
    public sealed class Look
    {
        public string name;
        public Color skin, hair, shirt, pants, police;
        /// <summary>
        /// Multiplies body width and depth only, so 1.15 gives a character 15% broader but no
        /// taller.
        /// </summary>
        public float build = 1f;
    }

    /// <summary>
    /// Build and Mugshot index this array directly, so an index outside it throws, and reordering
    /// entries changes which character an index means.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new() { name = "Rex",   skin = Color.Hex("#E0AC82"), hair = Color.Hex("#3B2A1E"), shirt = Color.Hex("#4A6D8C"), pants = Color.Hex("#2F3A48"), police = Color.Hex("#1F3B73"), build = 1.05f },
        new() { name = "Duke",  skin = Color.Hex("#8D5A3B"), hair = Color.Hex("#151515"), shirt = Color.Hex("#E8782A"), pants = Color.Hex("#E8782A"), police = Color.Hex("#1F3B73"), build = 1.15f },
        new() { name = "Vince", skin = Color.Hex("#F1C9A5"), hair = Color.Hex("#C9A248"), shirt = Color.Hex("#E8782A"), pants = Color.Hex("#E8782A"), police = Color.Hex("#1F3B73"), build = 0.95f },
        new() { name = "Jet",   skin = Color.Hex("#C68E5E"), hair = Color.Hex("#5A3A22"), shirt = Color.Hex("#E8782A"), pants = Color.Hex("#E8782A"), police = Color.Hex("#1F3B73"), build = 1f },
    };

    /// <summary>Layer of the playable characters (the camera's wall test skips it).</summary>
    public const int PlayerLayer = 8;

    public static readonly Color PrisonOrange = Color.Hex("#E8782A");

    /// <summary>Built character parts the game manager needs.</summary>
    public sealed class Built
    {
        public GameObject root;
        public MeshRenderer torso;
        /// <summary>
        /// Ordered torso, left arm, right arm, legs. The police array keeps the same order, so
        /// entry i there belongs to renderer i here; change both together.
        /// </summary>
        public MeshRenderer[] clothes;
        public Material[] police;
    }

    /// <summary>
    /// Returns the character inactive, so nothing shows until the root is switched on.
    /// </summary>
    public static Built Build(int index, Transform parent, GameObject[] hudButtons, GameObject crouchButton)
    {
        var look = Looks[index];
        var root = new GameObject("Player_" + (index + 1), parent);
        root.tag = "Player";
        root.layer = PlayerLayer;
        root.SetActive(false);

        var hp = root.AddComponent<HealthController>();
        hp.maxHealth = 100; hp.currentHealth = 100;
        var c = root.AddComponent<ThirdPersonController>();
        c.health = hp;
        root.AddComponent<TargetLock>();
        var shooter = root.AddComponent<Shooter>();
        var ph = root.AddComponent<PlayerHandler>();
        ph.uiBtns = hudButtons; ph.crouchButton = crouchButton;

        // body from primitives (replaced by the procedural rig where available)
        var body = new GameObject("Body", root.transform);
        body.transform.localScale = new Vector3(look.build, 1, look.build);
        var torso = Part(body.transform, "Torso", PrimitiveShape.Capsule, new Vector3(0, 1.15f, 0), new Vector3(0.55f, 0.42f, 0.36f), new Material(look.shirt, "shirt"));
        var legs = Part(body.transform, "Legs", PrimitiveShape.Cube, new Vector3(0, 0.45f, 0), new Vector3(0.42f, 0.9f, 0.28f), new Material(look.pants, "pants"));
        var head = Part(body.transform, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.72f, 0), new Vector3(0.34f, 0.38f, 0.34f), new Material(look.skin, "skin"));
        // Child of the head, so position and size are in head units: 1.02 of the head's 0.34 gives
        // about 0.347, just wide enough to cover it.
        Part(head.transform, "Hair", PrimitiveShape.Sphere, new Vector3(0, 0.22f, -0.05f), new Vector3(1.02f, 0.55f, 1.02f), new Material(look.hair, "hair"));
        Part(body.transform, "Nose", PrimitiveShape.Cube, new Vector3(0, 1.7f, 0.17f), new Vector3(0.06f, 0.08f, 0.06f), new Material(look.skin, "skin"));
        var armL = Part(body.transform, "ArmL", PrimitiveShape.Capsule, new Vector3(-0.36f, 1.12f, 0), new Vector3(0.14f, 0.34f, 0.14f), new Material(look.shirt, "shirt"));
        var armR = Part(body.transform, "ArmR", PrimitiveShape.Capsule, new Vector3(0.36f, 1.12f, 0), new Vector3(0.14f, 0.34f, 0.14f), new Material(look.shirt, "shirt"));

        // Hangs from the right arm, so it follows the arm's pose and is scaled by it: an offset of
        // -1 becomes 0.34 below the arm's centre.
        var key = Part(armR.transform, "Key", PrimitiveShape.Cube, new Vector3(0, -1f, 0.4f), new Vector3(0.6f, 0.3f, 1.2f), new Material(Color.Hex("#FFC83D")) { gloss = 0.8f });
        key.SetActive(false);
        ph.key = key;
        var gun = Part(armR.transform, "Gun", PrimitiveShape.Cube, new Vector3(0, -0.9f, 1.2f), new Vector3(0.8f, 0.5f, 2.4f), new Material(Color.Hex("#22262C")) { gloss = 0.7f });
        shooter.gunModel = gun;
        // Parented to the root, not the body, so crouching, leaning and falling do not move it.
        var arrow = new GameObject("ArrowPos", root.transform);
        arrow.transform.localPosition = new Vector3(0, 0.1f, 0.8f);
        ph.arrow_Pos_Transform = arrow.transform;

        CharacterPhysics.Attach(root);
        root.AddComponent<ProceduralPose>().Setup(body.transform, armL.transform, armR.transform, c, shooter);

        // One material instance serves the torso and both arms, so a change to it shows on all
        // three.
        var police = new Material(look.police, "police") { gloss = 0.3f };
        var policePants = new Material(Color.Hex("#1A2230"), "police pants");
        return new Built
        {
            root = root,
            torso = torso.GetComponent<MeshRenderer>(),
            clothes = new[] { torso.GetComponent<MeshRenderer>(), armL.GetComponent<MeshRenderer>(), armR.GetComponent<MeshRenderer>(), legs.GetComponent<MeshRenderer>() },
            police = new[] { police, police, police, policePants },
        };
    }

    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos; go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape; r.material = m;
        return go;
    }

    /// <summary>A generated portrait: background, shoulders, face, hair and eyes.</summary>
    public static Sprite Mugshot(int index)
    {
        var look = Looks[index];
        const int W = 96, H = 96;
        var px = new byte[W * H * 4];
        var bg = Color.Hex("#2A3446");
        // Later tests overwrite earlier ones, so their order is the layering: the face covers the
        // neck, and hair, eyes and mouth cover the face. Row 0 is the top of the portrait.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var col = bg;
                // height chart stripes behind
                if (y % 16 == 0) col = Color.Hex("#3A4660");
                float dx = x - W / 2f, dyFace = y - 40f;
                // The half-width grows downwards, from 30 pixels at row 71 to 39.6 at row 95,
                // which gives sloping shoulders.
                bool shoulders = y > 70 && MathF.Abs(dx) < 40 - (96 - y) * 0.4f;
                if (shoulders) col = look.shirt;
                bool neck = y > 58 && y <= 74 && MathF.Abs(dx) < 9;
                if (neck) col = look.skin.Scaled(0.85f);
                // Ellipse test around column 48, row 40: below 1 is inside, with half-axes of 22
                // and 27 pixels.
                float face = dx * dx / (22f * 22f) + dyFace * dyFace / (27f * 27f);
                if (face < 1f) col = look.skin;
                // The && binds first, so this is a cap above row 28, or side hair above row 34. On
                // row 30 the side hair covers distances 18 to 22 from the centre line.
                bool hair = face < 1.05f && y < 28 || (y < 34 && face < 1.15f && MathF.Abs(dx) > 17);
                if (hair) col = look.hair;
                bool eye = MathF.Abs(y - 40) < 2.5f && (MathF.Abs(dx - 8) < 3 || MathF.Abs(dx + 8) < 3);
                if (eye) col = Color.Hex("#1B1B1B");
                bool mouth = MathF.Abs(y - 54) < 1.2f && MathF.Abs(dx) < 7;
                if (mouth) col = look.skin.Scaled(0.6f);
                // Four bytes per pixel, row by row: x = 2, y = 1 starts at (96 + 2) * 4 = 392.
                int i = (y * W + x) * 4;
                px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255); px[i + 3] = 255;
            }
        return new Sprite("Mugshot_" + look.name, W, H, px);
    }
}

/// <summary>Poses the primitive body from the controller: walk swing, crouch, aim and punch.</summary>
public sealed class ProceduralPose : Behaviour
{
    private Transform body, armL, armR;
    private ThirdPersonController controller;
    private Shooter shooter;
    private float phase;

    /// <summary>
    /// Until this has run, LateUpdate does nothing. The shooter may be null, which only rules out
    /// the aiming pose; both arms are required.
    /// </summary>
    public void Setup(Transform body, Transform armL, Transform armR, ThirdPersonController c, Shooter s)
    {
        this.body = body; this.armL = armL; this.armR = armR; controller = c; shooter = s;
    }

    protected override void LateUpdate()
    {
        if (body == null || controller == null) return;
        float speed = controller.speed;
        // Accumulated rather than computed from total time, so a change of speed alters the pace
        // without making the cycle jump.
        phase += Time.deltaTime * (2f + speed * 2.2f);
        // Standing still gives no swing; at speed 4 the arms reach the full 40 degrees, and faster
        // movement only quickens them.
        float swing = MathF.Sin(phase) * Mathf.Clamp01(speed / 4f) * 40f;
        bool aiming = shooter != null && shooter.isShooting;
        float crouch = controller.isCrouching ? 0.72f : 1f;
        // Only the height is replaced; X and Z keep the build width set at construction.
        body.localScale = new Vector3(body.localScale.X, crouch, body.localScale.Z);
        body.localRotation = Vec.Euler(controller.isCrouching ? 12f : speed * 1.5f, 0, 0);
        // Must follow the lean above, which would otherwise overwrite the fallen pose.
        if (controller.isDead) body.localRotation = Vec.Euler(-85f, 0, 0);
        armL.localRotation = Vec.Euler(swing, 0, 0);
        armR.localRotation = aiming ? Vec.Euler(-85f, 0, 0) : Vec.Euler(-swing, 0, 0);
    }
}
