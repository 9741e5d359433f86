/*
 * Builds two test scenes from code, with no level data. Register hands both builders to the
 * SceneManager under their names, and each then creates its own light, floor and camera. Build
 * sets up a small arena with the parts the gangsters and the guide arrow work with: a tagged
 * player, a GameManager that points to it, walls and a goal. BuildPoses needs no gameplay objects
 * and just puts rigs into fixed animator states.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Showcase;

/// <summary>
/// A firing range for the characters: gangsters that engage a stand-in player, prisoners gesturing and one running off,
/// the guide arrow along the floor. "CombatRange" opens it; F3 shows the navigation mesh.
/// </summary>
public static class CombatRange
{
    public const string Name = "CombatRange";

    /// <summary>
    /// Registers the methods without running them. The second scene's name comes out as
    /// "CombatRange.Poses".
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SceneManager.Register(Name + ".Poses", BuildPoses);
    }

    /// <summary>Every pose of the rig side by side: two rows of states, one row of the fifteen idle gestures.</summary>
    public static void BuildPoses()
    {
        RenderSettings.ambient = new Color(0.5f, 0.5f, 0.55f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Vec.Euler(45, 20, 0);
        var l = sun.AddComponent<Light>(); l.kind = LightKind.Directional; l.intensity = 0.95f;
        Box("Floor", new Vector3(0, -0.1f, 3), new Vector3(36, 0.2f, 14), new Material(Color.Hex("#6F7480")) { pattern = SurfacePattern.Tiles, patternScale = 4f });
        // Apart from "Idle", these strings are used directly as animator parameter names, so they
        // must match the rig's. "Idle" sets nothing and shows the default state, and "Dead" is a
        // trigger while the others are bools.
        string[] states = { "Idle", "Run", "Shoot", "HandsUp", "Hammer1", "FrontRaises", "BackSquat", "ComboPunch", "Dead" };
        for (int i = 0; i < states.Length; i++)
        {
            var holder = new GameObject("Pose_" + states[i]);
            // The nine rigs stand in one row from x = -12 to 12. The half turn makes them face the
            // camera, which looks along +Z from z = -13.
            holder.transform.SetPositionAndRotation(new Vector3(-12 + i * 3f, 0, 0), Vec.Euler(0, 180, 0));
            var look = i % 2 == 0 ? CharacterLooks.Gangster(i) : CharacterLooks.Prisoner(i);
            var rig = CharacterRig.Build(holder.transform, look);
            var a = rig.Built<Animator>();
            if (states[i] == "Dead") a.SetTrigger("Dead");
            else if (states[i] != "Idle") a.SetBool(states[i], true);
        }
        // The fifteen gestures form a second row at z = 5, from x = -15.4 to 15.4 (14 steps of
        // 2.2).
        for (int g = 0; g < 15; g++)
        {
            var holder = new GameObject("Gesture_" + g);
            holder.transform.SetPositionAndRotation(new Vector3(-15.4f + g * 2.2f, 0, 5), Vec.Euler(0, 180, 0));
            var rig = CharacterRig.Build(holder.transform, CharacterLooks.Prisoner(g));
            var a = rig.Built<Animator>();
            // The gesture layer gets its full weight, and the gesture number is set before the
            // trigger so that the state change finds the right one.
            a.SetLayerWeight(1, 1);
            a.SetInteger("IdleGesture", g);
            a.SetTrigger("IdleStateChange");
        }
        var camGo = new GameObject("Camera");
        camGo.transform.SetPositionAndRotation(new Vector3(0, 4.5f, -13), Vec.Euler(12, 0, 0));
        camGo.AddComponent<Camera>().fieldOfView = 62;
    }

    public static void Build()
    {
        RenderSettings.ambient = new Color(0.45f, 0.46f, 0.5f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Vec.Euler(50, -30, 0);
        var l = sun.AddComponent<Light>(); l.kind = LightKind.Directional; l.intensity = 0.95f;

        // The slab is 0.2 thick and centred at -0.1, which puts its upper face at y = 0 where the
        // characters stand. The south side has no wall, as the camera looks in from there.
        Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), new Material(Color.Hex("#6F7480")) { pattern = SurfacePattern.Tiles, patternScale = 4f });
        var wallMat = new Material(Color.Hex("#8C8F94")) { pattern = SurfacePattern.Concrete, patternScale = 2f };
        Box("WallN", new Vector3(0, 1.6f, 15), new Vector3(30, 3.2f, 0.3f), wallMat);
        Box("WallW", new Vector3(-15, 1.6f, 0), new Vector3(0.3f, 3.2f, 30), wallMat);
        Box("WallE", new Vector3(15, 1.6f, 0), new Vector3(0.3f, 3.2f, 30), wallMat);
        Box("Divider", new Vector3(-3, 1.6f, 4), new Vector3(10, 3.2f, 0.3f), wallMat);
        Box("Crate", new Vector3(4, 0.6f, 7), new Vector3(1.2f, 1.2f, 1.2f), new Material(Color.Hex("#8A5A3A")) { pattern = SurfacePattern.Stripes });

        // a stand-in player the gangsters can see and shoot at
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(0, 0, -6);
        // Half the height as centre puts the bottom of the capsule at the player's feet.
        var cap = player.AddComponent<CapsuleCollider>(); cap.radius = 0.35f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
        player.AddComponent<CharacterMover>();
        var prig = CharacterRig.Build(player.transform, CharacterLooks.Prisoner(1));
        player.transform.rotation = Vec.Euler(0, 180, 0);
        prig.Built<Animator>().SetBool("HandsUp", true);
        var handler = player.AddComponent<PlayerHandler>();
        var arrowPos = new GameObject("ArrowPos", player.transform);
        arrowPos.transform.localPosition = new Vector3(0, 0.05f, 0);
        handler.arrow_Pos_Transform = arrowPos.transform;
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Links the player by hand, since this scene does not go through the normal level setup.
        gm.activePlayer = player;

        // Shared by the first two gangsters. They stand about 6.0 and 6.7 from the player, inside
        // both radii, so they can engage from where they start.
        var settings = new EnemyPrefabs.GangsterSettings { detectionRadius = 7.5f, attackDistance = 7f };
        var g1 = EnemyPrefabs.Build(null, 0, settings);
        g1.transform.SetPositionAndRotation(new Vector3(-2.5f, 0, -0.5f), Vec.Euler(0, 160, 0));
        var g2 = EnemyPrefabs.Build(null, 1, settings);
        g2.transform.SetPositionAndRotation(new Vector3(3f, 0, 0f), Vec.Euler(0, 200, 0));
        // Also about 6.7 from the player but with a detection radius of 0.5, so this one stays out
        // of the fight.
        var g3 = EnemyPrefabs.Build(null, 2, new EnemyPrefabs.GangsterSettings { detectionRadius = 0.5f });
        g3.transform.SetPositionAndRotation(new Vector3(6, 0, -3), Vec.Euler(0, 250, 0));
        var dead = g3.Built<GangsterAI>();
        // Takes five hits shortly after the start, to show a gangster being hit without needing
        // the player to shoot. The damage manager is enabled before the first hit.
        dead.Invoke(() => { var d = g3.Built<MyDamageManager>(); d.enabled = true; for (int i = 0; i < 5; i++) d.ApplyDamage(); }, 0.5f);

        // prisoners behind the divider, gesturing; one runs to the corner
        var corner = new GameObject("Corner"); corner.transform.position = new Vector3(-12, 0, 12);
        // They stand at z = 2.6, on the camera's side of the divider at z = 4, with x from -7 to
        // -0.4. The last one alone gets a target to run to and is started at once.
        for (int i = 0; i < 4; i++)
        {
            var p = PrisonerPrefabs.Prisoner(null, new Vector3(-7 + i * 2.2f, 0, 2.6f), 180, i, i == 3 ? corner.transform : null);
            if (i == 3) p.StartRunning();
        }
        var goal = new GameObject("Goal"); goal.transform.position = new Vector3(-10, 0, 10);
        PrisonerPrefabs.Guidance(null, goal.transform);

        var camGo = new GameObject("Camera");
        // Pitched 24 degrees down from a height of 7.5, the view centre meets the floor near z =
        // 1.8, between the gangsters and the prisoners.
        camGo.transform.SetPositionAndRotation(new Vector3(1, 7.5f, -15), Vec.Euler(24, 0, 0));
        camGo.AddComponent<Camera>().fieldOfView = 55;
    }

    /// <summary>
    /// Takes the centre and the full edge lengths. The size goes into the scale alone, and the
    /// collider gets no size of its own, so it depends on that scale too.
    /// </summary>
    private static void Box(string name, Vector3 c, Vector3 size, Material m)
    {
        var go = new GameObject(name);
        go.transform.position = c; go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>(); r.material = m;
        go.AddComponent<BoxCollider>();
    }
}
