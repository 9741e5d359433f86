using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>A laser beam drawn between two end points it follows every frame; sparks fly when the player walks in.</summary>
public class Laser : Behaviour
{
    public LineRenderer lineRenderer;
    public Transform[] linePos = Array.Empty<Transform>();
    public bool showLineRenderer = true;
    public Vector3[] pos;
    public bool executeInEditMode;
    public Prefab sparkparticle;

    /// <summary>Spark effects created so far (tests and diagnostics).</summary>
    public int SparkCount { get; private set; }

    protected override void Awake() => pos = new Vector3[2];

    protected override void Update()
    {
        if (executeInEditMode && linePos.Length > 0) Follow();
        if (showLineRenderer && linePos.Length > 0) Follow();
    }

    private void Follow()
    {
        int n = Math.Min(linePos.Length, pos.Length);
        for (int i = 0; i < n; i++) if (linePos[i] != null) pos[i] = linePos[i].position;
        if (lineRenderer == null) return;
        lineRenderer.positionCount = pos.Length;
        for (int i = 0; i < pos.Length; i++) lineRenderer.SetPosition(i, pos[i]);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        var active = GameManager.instance?.activePlayer;
        if (active == null || sparkparticle == null) return;
        Instantiate(sparkparticle, active.transform.position, active.transform.localRotation);
        SparkCount++;
    }
}

/// <summary>Opens a door by waking its animation controller when the player or an escort walks in.</summary>
#pragma warning disable CS8981 // the component's name is the one the level data uses
public class dooranimation : Behaviour
#pragma warning restore CS8981
{
    public GameObject door;
    private Animator animator;

    public bool IsOpen => animator != null && animator.enabled;

    protected override void Start() => animator = door != null ? door.GetComponentInChildren<Animator>(true) : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (!other.CompareTag("Player") && !other.CompareTag("PoliceToFollow")) return;
        animator ??= door != null ? door.GetComponentInChildren<Animator>(true) : null;
        if (animator != null) animator.enabled = true;
    }
}
