using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Characters;

/// <summary>Builds the armed gangster enemy: body collider, detection sphere, agent, rig with a pistol, AI, health and bar.</summary>
public static class EnemyPrefabs
{
    public const float DetectionRadius = 9f;
    private static GameObject? barsCanvas;
    private static Prefab? enemyBullet;
    /// <summary>Idle bullets kept ready per gangster of the scene, so the first shots of a fight build nothing.</summary>
    public const int BulletsPerGangster = 3;
    private static int gangstersInScene;

    // the bars' canvas and the count belong to the scene being built
    static EnemyPrefabs() => Engine.OnSceneUnload(static () => { barsCanvas = null; gangstersInScene = 0; });

    /// <summary>Tuning shared by the gangsters of every level.</summary>
    public sealed class GangsterSettings
    {
        public float moveSpeed = 1.6f, runSpeed = 4.2f, rotationSpeed = 6f;
        public float followDistance = 12f, attackDistance = 8f;
        public float bulletSpeed = 45f, bulletRateOfFire = 1.5f;
        public float startingHealth = 100f, damageTaken = 20f;
        public bool isObjective_Count = true;
        public float detectionRadius = DetectionRadius;
    }

    /// <summary>A template that builds a gangster (for Instantiate).</summary>
    public static Prefab Gangster(int variant = 0, GangsterSettings? settings = null)
        => new("Gangster", () => Build(null, variant, settings));

    /// <summary>Build a gangster at the parent's origin; place it with its transform. Waypoints make it patrol.</summary>
    public static GameObject Build(Transform? parent, int variant = 0, GangsterSettings? s = null, Transform[]? waypoints = null, GameObject? loot = null)
    {
        s ??= new GangsterSettings();
        using (Engine.BeginBuild())
        {
            var root = new GameObject("Gangster_" + variant, parent) { tag = "Enemy" };
            var body = root.AddComponent<CapsuleCollider>();
            body.radius = 0.35f; body.height = 1.8f; body.center = new Vector3(0, 0.9f, 0);
            var sight = root.AddComponent<SphereCollider>();
            sight.isTrigger = true; sight.radius = s.detectionRadius; sight.center = new Vector3(0, 0.9f, 0);
            var agent = root.AddComponent<NavAgent>();
            agent.radius = 0.4f; agent.speed = s.moveSpeed; agent.stoppingDistance = 0.3f;
            // the gun's report, played by the AI at every bullet, heard from the guard: a random take each time
            AudioContent.GunSource(root, Cellblock.Audio.SoundBank.EnemyGunShots, placed: true);
            AudioContent.AddFootsteps(root, AudioContent.EnemyFootstepVolume);

            var rig = CharacterRig.Build(root.transform, CharacterLooks.Gangster(variant));
            var anim = rig.GetComponent<Animator>();
            // the AI fires when its rig's firing pose lets the shot go
            rig.Built<CharacterRigPoser>().shotEvent = GangsterAI.ShotClipEvent;
            var muzzle = CharacterRig.Bone(rig, "Muzzle");
            var flash = CharacterRig.Bone(rig, "MuzzleFlash")?.gameObject;
            if (flash != null) CombatEffects.DressMuzzleFlash(flash);

            var dmg = new MyDamageManager { startingHealth = s.startingHealth, damageTaken = s.damageTaken, isObjective_Count = s.isObjective_Count };
            root.AddComponent(dmg);
            // the thud of the player's bullets, once the guard is in the fight and takes them
            AudioContent.AddHitSounds(root, Shots.PlayerTag, () => dmg.enabled);
            if (loot != null)
            {
                loot.transform.SetParent(root.transform, false);
                loot.transform.localPosition = new Vector3(0, 0.3f, 0);
                loot.SetActive(false);
                dmg.drop_Loot = loot;
            }

            var ai = new GangsterAI
            {
                m_Animator = anim, agent = agent, muzzleFlash = flash, bulletPosition = muzzle,
                enemyBullet = enemyBullet ??= Projectile.PooledPrefab(Shots.EnemyTag, PlayerHandler.EnemyBulletDamage),
                bulletSpeed = s.bulletSpeed, bulletRateOfFire = s.bulletRateOfFire,
                moveSpeed = s.moveSpeed, runSpeed = s.runSpeed, rotationSpeed = s.rotationSpeed,
                followDistance = s.followDistance, attackDistance = s.attackDistance,
            };
            if (waypoints != null && waypoints.Length > 0) { ai.waypoints = waypoints; ai.isWandering = true; }
            root.AddComponent(ai);
            WarmBullets();

            // health bar over the head, on the scene's shared overlay canvas
            var canvas = BarsCanvas();
            var barRoot = Ui.Rect(canvas.transform, "EnemyBar", 0, 0, 120, 16, 0, 0);
            var fill = Ui.Bar(barRoot.transform, "Bar", 0, 0, 120, 16, Ui.Palette.Bad);
            barRoot.SetActive(false);
            dmg.enemyHealthImage = fill;
            var react = new EnemyHitReaction { damage = dmg, body = rig.transform };
            root.AddComponent(react);
            var follow = root.AddComponent<EnemyHealthBar>();
            follow.bar = barRoot.GetComponent<RectTransform>();
            follow.damage = dmg; follow.ai = ai;
            follow.sightMask = ~(1 << Gameplay.PlayerCharacters.PlayerLayer);
            return root;
        }
    }

    private static void WarmBullets()
    {
        gangstersInScene++;
        Projectile.Prewarm(Math.Min(gangstersInScene * BulletsPerGangster, 48));
    }

    private static GameObject BarsCanvas()
    {
        if (barsCanvas != null) return barsCanvas;
        barsCanvas = Ui.Canvas("EnemyBarsCanvas", -5);
        // marks on the 3D view, under the whole HUD
        Ui.Region(barsCanvas, UiLayer.World);
        return barsCanvas;
    }
}
