using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>Computes the navigation path from a start point (by default the active character's arrow point) to a goal.</summary>
public class GetPathThorughNavMesh : Behaviour
{
    public Transform? destination;
    public Transform? target;
    public NavMeshPath path = new();

    protected override void Awake() => transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    /// <summary>The path from <see cref="target"/> to <see cref="destination"/>; no corners when none exists.</summary>
    public NavMeshPath CalculatePath()
    {
        if ((target == null || !target.gameObject.ActiveInHierarchy) && GameManager.instance != null)
        {
            var player = GameManager.instance.activePlayer;
            var handler = player != null ? player.GetComponent<PlayerHandler>() : null;
            if (handler != null && handler.arrow_Pos_Transform != null) target = handler.arrow_Pos_Transform;
        }
        if (target == null || destination == null) { path.ClearCorners(); return path; }
        NavMesh.CalculatePath(target.position, destination.position, NavMesh.AllAreas, path);
        return path;
    }
}
