using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>
/// Keeps the guide arrow on the ground along the path to the goal, refreshed about every frame on scaled time,
/// and switches itself off once the start point is within 1 unit of the destination.
/// </summary>
public class TraveledPath : Behaviour
{
    public GuideArrow? guideArrow;
    public GetPathThorughNavMesh? getPathThorughNavMesh;
    public bool traveling;

    /// <summary>How close the start point must come to the goal to end guidance.</summary>
    public const float ArrivalDistance = 1f;

    protected override void OnEnable() => StartCoroutine(Path());

    protected override void Start()
    {
        if (guideArrow == null) return;
        guideArrow.path.points = new List<System.Numerics.Vector3>();
        guideArrow.hide = true;
        StartTravel();
    }

    public void StartTravel()
    {
        guideArrow?.path.points.Clear();
        traveling = true;
    }

    public void EndTravel()
    {
        if (guideArrow != null)
        {
            guideArrow.path.points.Clear();
            guideArrow.hide = true;
        }
        traveling = false;
    }

    private IEnumerator Path()
    {
        while (true)
        {
            var src = getPathThorughNavMesh;
            bool reached = src != null && src.target != null && src.destination != null &&
                           System.Numerics.Vector3.Distance(src.target.position, src.destination.position) < ArrivalDistance;
            guideArrow?.path.points.Clear();
            if (reached)
            {
                gameObject.SetActive(false);
                yield break;
            }
            yield return Wait.Seconds(0.01f);
            if (src == null || guideArrow == null) continue;
            var p = src.CalculatePath();
            var points = guideArrow.path.points;
            for (int i = 0; i < p.cornerCount; i++) points.Add(p[i]);
            if (p.cornerCount > 0)
            {
                guideArrow.hide = false;
                guideArrow.Rebuild();
            }
        }
    }
}
