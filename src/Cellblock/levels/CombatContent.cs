using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Levels;

/// <summary>A ready combat room for practice and tests, built from the level builder's pieces.</summary>
public static class CombatContent
{
    /// <summary>Small yellow spheres marking a patrol route, so a practice room shows where the patroller walks.</summary>
    public static void PatrolMarkers(LevelBuilder b, Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var go = new GameObject("PatrolMarker_" + i, b.T);
            go.transform.position = points[i];
            go.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            var r = go.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Sphere;
            r.material = new Material(Color.yellow);
        }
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
        b.Enemy(c + new Vector3(-5, 0, 5), 150f, 0, dropCash: true);
        var loop = new[] { c + new Vector3(-6, 0, -5), c + new Vector3(6, 0, -5), c + new Vector3(6, 0, 6), c + new Vector3(-6, 0, 6) };
        PatrolMarkers(b, loop);
        b.Enemy(c + new Vector3(-6, 0, -5), 90f, 1, loop, dropCash: true);
        b.Enemy(c + new Vector3(0, 0, 7.8f), 180f, 2, dropCash: true);
        b.OnAllEnemiesKilled(() => UIManager.instance?.LevelCompleted(completeDelay));
    }
}
