using System.Numerics;
using Cellblock.Characters;
using Cellblock.Content.Gameplay;
using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Content.Characters;

/// <summary>Level-building helpers for fights: gangsters wired to the level's kill count, and a ready combat room.</summary>
public static class CombatContent
{
    /// <summary>
    /// A gangster in the level at <paramref name="position"/> facing <paramref name="yaw"/>: its death counts one kill toward
    /// the level (once, thanks to the objective-count flag) and drops a pack of cash. Patrols when given waypoints.
    /// </summary>
    public static GangsterAI Gangster(LevelBuilder b, Vector3 position, float yaw, int variant = 0, Transform[] waypoints = null,
        bool dropCash = true, EnemyPrefabs.GangsterSettings settings = null)
    {
        settings ??= new EnemyPrefabs.GangsterSettings();
        settings.isObjective_Count = true;
        var go = b.Gangster(position, yaw, variant, settings, null, waypoints);
        var t = go.transform;
        if (dropCash) go.GetComponent<MyDamageManager>().onDie_Event.AddListener(() => GameManager.instance?.Instantiate_Pack_Of_Cash(t));
        return go.GetComponent<GangsterAI>();
    }

    /// <summary>Patrol points (hidden markers) under the level.</summary>
    public static Transform[] Waypoints(LevelBuilder b, params Vector3[] points)
    {
        var result = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var go = new GameObject("Waypoint_" + i, b.T);
            go.transform.position = points[i];
            var r = go.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Sphere;
            r.material = new Material(Color.yellow);
            go.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            go.AddComponent<Waypoint>();
            result[i] = go.transform;
        }
        return result;
    }

    /// <summary>
    /// A warehouse room centred at <paramref name="c"/> with crates for cover and three gangsters: one standing idle, one
    /// patrolling four waypoints and one guarding the north door. The level completes when all three are dead.
    /// Enter from the south door.
    /// </summary>
    public static void CombatRoom(LevelBuilder b, Vector3 c, float completeDelay = 2f)
    {
        b.Room(c, 18, 18, 4f, LevelBuilder.Concrete, doorSouth: 0, doorNorth: 0);
        b.Box("CrateA", c + new Vector3(-4, 0.6f, -2), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("CrateB", c + new Vector3(3.5f, 0.6f, 1), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("CrateC", c + new Vector3(3.5f, 0.6f, 2.3f), new Vector3(1.2f, 1.2f, 1.2f), LevelBuilder.Wood);
        b.Box("Shelf", c + new Vector3(-1, 1.2f, 3.5f), new Vector3(5f, 2.4f, 0.6f), LevelBuilder.Steel);
        Gangster(b, c + new Vector3(-5, 0, 5), 150f, 0);
        var loop = Waypoints(b, c + new Vector3(-6, 0, -5), c + new Vector3(6, 0, -5), c + new Vector3(6, 0, 6), c + new Vector3(-6, 0, 6));
        Gangster(b, c + new Vector3(-6, 0, -5), 90f, 1, loop);
        Gangster(b, c + new Vector3(0, 0, 7.8f), 180f, 2);
        b.OnAllEnemiesKilled(() => UIManager.instance?.LevelCompleted(completeDelay));
    }
}
