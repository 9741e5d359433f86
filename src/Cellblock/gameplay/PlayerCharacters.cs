/*
 * Assembles a playable prisoner from a row of the look table, then keeps it posed and dressed
 * during play. PlayerCharacters.Build wires health, controls, gun, rig, key, sounds and physics
 * onto one root and returns the renderers and materials for an outfit change. PlayerPose then
 * carries controller and shooter state into the animator, while OutfitMirror spreads the torso's
 * material over the shirt parts. Mugshot paints a portrait from the same row without building a
 * character.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>The four selectable prisoners: looks, outfits, mugshots and the controller kit on each.</summary>
public static class PlayerCharacters
{
    public sealed class Look
    {
        public required string name;
        public Color skin, hair, shirt, pants, police;
        public float build = 1f;
        public bool bald;
    }

    /// <summary>
    /// Build and Mugshot both index this table, so reordering rows changes who each number means.
    /// Index 0 is Rex and builds Player_1; outside 0 to 3 throws.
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

    /// <summary>
    /// Looks spells this colour out again, so a change here does not reach it. Static fields
    /// initialise in textual order: Looks would read this one before it is set.
    /// </summary>
    public static readonly Color PrisonOrange = Color.Hex("#E8782A");

    /// <summary>Built character parts the game manager needs.</summary>
    public sealed class Built
    {
        public required GameObject root;
        /// <summary>The rig's torso, whose material dresses the whole upper body (none if the rig has no torso).</summary>
        public required MeshRenderer? torso;
        /// <summary>
        /// Runs parallel to police: clothes[i] is dressed in police[i], so both arrays must keep
        /// the same length and order.
        /// </summary>
        public required MeshRenderer[] clothes;
        public required Material[] police;
    }

    public static Built Build(int index, Transform? parent, GameObject[] hudButtons, GameObject crouchButton)
    {
        var look = Looks[index];
        var root = new GameObject("Player_" + (index + 1), parent);
        root.tag = "Player";
        root.layer = PlayerLayer;
        // Stays off while components and references are added, and Build returns it that way, so
        // the caller has to activate the character.
        root.SetActive(false);

        var hp = root.AddComponent<HealthController>();
        hp.maxHealth = 100; hp.currentHealth = 100;
        var c = root.AddComponent<ThirdPersonController>();
        c.health = hp;
        // 1 << 8 is the player layer's bit and ~ clears just that one, so the sight mask, like the
        // shot mask below, covers the other layers.
        root.AddComponent<TargetLock>().sightMask = ~(1 << PlayerLayer);
        var shooter = root.AddComponent<Shooter>();
        shooter.shotMask = ~(1 << PlayerLayer);
        shooter.bulletTag = Shots.PlayerTag;
        var ph = root.AddComponent<PlayerHandler>();
        ph.uiBtns = hudButtons; ph.crouchButton = crouchButton;

        // the body: a procedural rig inside a pivot that crouching squashes
        var body = new GameObject("Body", root.transform);
        var rigLook = new CharacterLook
        {
            skin = look.skin, hair = look.hair, shirt = look.shirt, pants = look.pants,
            shoes = Color.Hex("#2A2A2A"), build = look.build, gun = true, bald = look.bald,
        };
        var rig = CharacterRig.Build(body.transform, rigLook);
        var gun = CharacterRig.Bone(rig, "Gun");
        shooter.gunModel = gun != null ? gun.gameObject : null;
        shooter.muzzle = CharacterRig.Bone(rig, "Muzzle");
        var flash = CharacterRig.Bone(rig, "MuzzleFlash")?.gameObject;
        if (flash != null)
        {
            Cellblock.Gameplay.CombatEffects.DressMuzzleFlash(flash);
            // Activating an object that is already active does nothing, so it goes off first; a
            // shot then restarts a flash still showing from the last one.
            shooter.onFire.AddListener(() => { flash.SetActive(false); flash.SetActive(true); });
        }

        var hand = CharacterRig.Bone(rig, "HandL") ?? root.transform;
        var key = Part(hand, "Key", PrimitiveShape.Cube, new Vector3(0, -0.1f, 0.02f), new Vector3(0.03f, 0.12f, 0.05f), new Material(Color.Hex("#FFC83D")) { gloss = 0.8f, emission = Color.Hex("#402E08") });
        // The bow inherits the key's scale, so its figures multiply it: 2.4 x 0.03 gives an x
        // scale of 0.072, and 0.55 x 0.12 lifts it 0.066 above the key's centre.
        Part(key.transform, "Bow", PrimitiveShape.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(2.4f, 0.15f, 1.4f), new Material(Color.Hex("#FFC83D")) { gloss = 0.8f });
        key.SetActive(false);
        ph.key = key;
        var arrow = new GameObject("ArrowPos", root.transform);
        arrow.transform.localPosition = new Vector3(0, 0.1f, 0.8f);
        ph.arrow_Pos_Transform = arrow.transform;

        // the player's own sounds are centred: shots overlap as one-shots, a random take each time; steps follow the movement
        var shots = Cellblock.Audio.SoundBank.GunShots;
        var voice = AudioContent.GunSource(root, shots, placed: false);
        shooter.onFire.AddListener(() => voice.PlayOneShot(shots[AudioSystem.Variation(shots.Length)]));
        AudioContent.AddFootsteps(root, 1f, placed: false);
        AudioContent.AddHitSounds(root, Shots.EnemyTag, placed: false);
        CharacterPhysics.Attach(root);
        root.AddComponent<PlayerPose>().Setup(body.transform, rig.GetComponent<Animator>(), c, shooter);

        // every shirt part follows the torso's material, so swapping that one renderer dresses the whole upper body
        var shirtParts = new List<MeshRenderer>();
        var pantsParts = new List<MeshRenderer>();
        MeshRenderer? torso = null;
        // Parts are sorted by the material names the rig gives them, so a rename there would drop
        // them from the outfit. Passing true takes in inactive children, as the root is still off.
        foreach (var r in rig.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.material.name == "shirt") { shirtParts.Add(r); if (r.gameObject.name == "Torso") torso = r; }
            else if (r.material.name == "pants") pantsParts.Add(r);
        }
        var mirror = root.AddComponent<OutfitMirror>();
        mirror.source = torso; mirror.followers = shirtParts.ToArray();

        var police = new Material(look.police, "police") { gloss = 0.3f };
        var policePants = new Material(Color.Hex("#1A2230"), "police pants");
        var clothes = new List<MeshRenderer>(); var outfit = new List<Material>();
        foreach (var r in shirtParts) { clothes.Add(r); outfit.Add(police); }
        foreach (var r in pantsParts) { clothes.Add(r); outfit.Add(policePants); }
        return new Built { root = root, torso = torso, clothes = clothes.ToArray(), police = outfit.ToArray() };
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
        // Four bytes a pixel, with y growing downwards: hair sits at low y, shoulders at high.
        // Each test below may repaint the pixel, so the later shape wins, eyes over hair over
        // face.
        var px = new byte[W * H * 4];
        var bg = Color.Hex("#2A3446");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var col = bg;
                // height chart stripes behind
                if (y % 16 == 0) col = Color.Hex("#3A4660");
                float dx = x - W / 2f, dyFace = y - 40f;
                bool shoulders = y > 70 && MathF.Abs(dx) < 40 - (96 - y) * 0.4f;
                if (shoulders) col = look.shirt;
                bool neck = y > 58 && y <= 74 && MathF.Abs(dx) < 9;
                if (neck) col = look.skin.Scaled(0.85f);
                // Ellipse around (48, 40) with radii 22 and 27: below 1 is inside. The larger
                // limits for hair let it stand out past the face's edge.
                float face = dx * dx / (22f * 22f) + dyFace * dyFace / (27f * 27f);
                if (face < 1f) col = look.skin;
                // A cap above y = 28, plus sides down to y = 33. At y = 30, dx = 18 gives 0.81 and
                // is hair, while dx = 10 stays skin.
                bool hair = face < 1.05f && y < 28 || (y < 34 && face < 1.15f && MathF.Abs(dx) > 17);
                if (hair) col = look.hair;
                bool eye = MathF.Abs(y - 40) < 2.5f && (MathF.Abs(dx - 8) < 3 || MathF.Abs(dx + 8) < 3);
                if (eye) col = Color.Hex("#1B1B1B");
                bool mouth = MathF.Abs(y - 54) < 1.2f && MathF.Abs(dx) < 7;
                if (mouth) col = look.skin.Scaled(0.6f);
                int i = (y * W + x) * 4;
                px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255); px[i + 3] = 255;
            }
        return new Sprite("Mugshot_" + look.name, W, H, px);
    }
}

/// <summary>Drives the rig's animator from the controller and the weapon; crouching squashes the body pivot.</summary>
public sealed class PlayerPose : Behaviour
{
    private Transform? body;
    private Animator? animator;
    private ThirdPersonController? controller;
    private Shooter? shooter;
    private bool shooting, punching, dead;
    private float crouch = 1f;

    public void Setup(Transform body, Animator? animator, ThirdPersonController c, Shooter s)
    {
        this.body = body; this.animator = animator; controller = c; shooter = s;
    }

    /// <summary>
    /// Runs after the Updates, so it poses from the state reached this frame; without an animator
    /// or controller it does nothing, crouch included.
    /// </summary>
    protected override void LateUpdate()
    {
        if (animator == null || controller == null) return;
        animator.SetFloat("Speed", controller.speed);
        bool shootNow = shooter != null && shooter.isShooting && shooter.hasGun && shooter.gunDrawn;
        // Time.time holds still within a frame, so a near-zero gap means a shot in this one; Shoot
        // is then sent again although its value has not changed.
        bool firedNow = shootNow && shooter != null && Time.time - shooter.lastFireTime < 1e-4f;
        if (shootNow != shooting || firedNow) { shooting = shootNow; animator.SetBool("Shoot", shootNow); }
        bool punchNow = shooter != null && shooter.isPunching;
        if (punchNow != punching) { punching = punchNow; animator.SetBool("ComboPunch", punchNow); }
        // The dead flag makes the trigger fire once per death; when the controller is alive again,
        // Idle is played directly and the flag resets for the next death.
        if (controller.isDead && !dead) { dead = true; animator.SetTrigger("Dead"); }
        else if (!controller.isDead && dead) { dead = false; animator.Play("Idle"); }
        // Moves 3 units a second, so the 0.3 between standing and crouching takes 0.1 s. The body
        // pivot alone scales; the root and its capsule keep their size.
        crouch = Mathf.MoveTowards(crouch, controller.isCrouching ? 0.7f : 1f, Time.deltaTime * 3f);
        if (body != null) body.localScale = new Vector3(1f, crouch, 1f);
    }
}

/// <summary>Keeps a set of renderers dressed in the material of one source renderer.</summary>
public sealed class OutfitMirror : Behaviour
{
    public MeshRenderer? source;
    public MeshRenderer[] followers = Array.Empty<MeshRenderer>();
    private Material? shown;

    protected override void LateUpdate()
    {
        // Compares references: giving the source another material triggers a copy, editing the
        // current one's colour does not. shown starts null, so the first pass with a material
        // dresses the followers.
        if (source == null || ReferenceEquals(source.material, shown)) return;
        shown = source.material;
        for (int i = 0; i < followers.Length; i++) if (followers[i] != null) followers[i].material = shown;
    }
}
