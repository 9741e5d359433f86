using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Levels;

/// <summary>Prisoners that gesture in their cells and run off when freed, shout zones, and the ground guide arrow.</summary>
public static class PrisonerPrefabs
{
    /// <summary>A gesturing prisoner; <paramref name="destination"/> is where it runs when the level frees it.</summary>
    public static SimplePrisonersLogic Prisoner(Transform? parent, Vector3 position, float yaw, int variant, Transform? destination = null, bool gestures = true)
    {
        using (Engine.BeginBuild())
        {
            var root = new GameObject("Prisoner_" + variant, parent) { tag = "Prisoner" };
            root.transform.SetPositionAndRotation(position, Vec.Euler(0, yaw, 0));
            var cap = root.AddComponent<CapsuleCollider>();
            cap.radius = 0.33f; cap.height = 1.8f; cap.center = new Vector3(0, 0.9f, 0);
            var agent = root.AddComponent<NavAgent>();
            agent.speed = 4.5f; agent.radius = 0.35f; agent.stoppingDistance = 0.3f;
            var rig = CharacterRig.Build(root.transform, CharacterLooks.Prisoner(variant));
            var logic = new SimplePrisonersLogic { agent = agent, destination = destination, animator = rig.GetComponent<Animator>(), isIdleGesture = gestures };
            root.AddComponent(logic);
            return logic;
        }
    }

    /// <summary>A one-shot shout zone (trigger box) tagged for prisoner voices, under <paramref name="parent"/> or at the top of the scene.</summary>
    public static GameObject ShoutZone(Transform? parent, Vector3 center, Vector3 size)
    {
        using (Engine.BeginBuild())
        {
            var go = new GameObject("PrisonerShoutZone", parent) { tag = "PrisonerRandomVoices" };
            go.transform.position = center;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true; box.size = size;
            go.AddComponent<PrisonersRandomVoices>();
            return go;
        }
    }

    /// <summary>
    /// Guidance from the active character to <paramref name="goal"/>: the path source, the refresh loop and the arrow.
    /// Enable the returned object to start guiding; it switches itself off at the goal.
    /// </summary>
    public static TraveledPath Guidance(Transform? parent, Transform goal, bool startActive = true)
    {
        using (Engine.BeginBuild())
        {
            var go = new GameObject("GuidanceArrow", parent);
            var src = go.AddComponent<GetPathThorughNavMesh>();
            src.destination = goal;
            var arrowGo = new GameObject("Arrow", go.transform);
            var arrow = arrowGo.AddComponent<GuideArrow>();
            var travel = go.AddComponent<TraveledPath>();
            travel.guideArrow = arrow;
            travel.getPathThorughNavMesh = src;
            go.SetActive(startActive);
            return travel;
        }
    }

    /// <summary>
    /// A row of cells with gesturing prisoners behind bars. The first cell's bars are a door (<paramref name="firstCellDoor"/>);
    /// <see cref="Free"/> opens it and sends its prisoner running to <paramref name="runTo"/>.
    /// Returns the first cell's prisoner, none when there are no cells.
    /// </summary>
    public static SimplePrisonersLogic? CellBlock(LevelBuilder b, Vector3 c, int cells, Transform runTo, out GameObject? firstCellDoor)
    {
        SimplePrisonersLogic? first = null;
        firstCellDoor = null;
        for (int i = 0; i < cells; i++)
        {
            var cell = c + new Vector3(i * 3.2f, 0, 0);
            b.Box("CellWall", cell + new Vector3(-1.6f, 1.5f, -1.5f), new Vector3(0.2f, 3f, 3f), LevelBuilder.Concrete);
            b.Box("CellBack", cell + new Vector3(0, 1.5f, -3f), new Vector3(3.2f, 3f, 0.2f), LevelBuilder.Concrete);
            var bars = b.Box(i == 0 ? "CellDoor" : "CellBars", cell + new Vector3(0, 1.5f, 0), new Vector3(3.0f, 3f, 0.08f), LevelBuilder.Bars);
            if (i == 0) firstCellDoor = bars;
            var p = Prisoner(b.T, cell + new Vector3(0, 0, -1.5f), 0f, i, i == 0 ? runTo : null);
            first ??= p;
        }
        b.Box("CellWallEnd", c + new Vector3(cells * 3.2f - 1.6f, 1.5f, -1.5f), new Vector3(0.2f, 3f, 3f), LevelBuilder.Concrete);
        return first;
    }

    /// <summary>Open a cell door and send its prisoner off (after the prisoner's four-second delay).</summary>
    public static void Free(GameObject? cellDoor, SimplePrisonersLogic? prisoner)
    {
        if (cellDoor != null) cellDoor.SetActive(false);
        prisoner?.StartRunning();
    }
}
