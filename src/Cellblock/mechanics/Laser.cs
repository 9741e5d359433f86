using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>
/// A laser beam drawn between two end points it follows every frame; sparks fly, with a zap, when the player walks in.
/// Live beams buzz: the scene's <see cref="LaserHum"/> plays the nearest one's.
/// </summary>
public class Laser : Behaviour
{
    public LineRenderer? lineRenderer;
    public Transform[] linePos = Array.Empty<Transform>();
    public bool showLineRenderer = true;
    /// <summary>The beam's two end points, followed from <see cref="linePos"/>.</summary>
    public Vector3[] pos = new Vector3[2];
    public bool executeInEditMode;
    public Prefab? sparkparticle;
    /// <summary>The burn heard where the player touches the beam (played on the scene's hum source).</summary>
    public AudioClip? zapClip;

    /// <summary>Spark effects created so far (tests and diagnostics).</summary>
    public int SparkCount { get; private set; }

    /// <summary>Beams that are live now (enabled, on an active object).</summary>
    internal static readonly List<Laser> live = new();

    // the beams of the scene that is playing: the list empties when its scene unloads
    static Laser() => Engine.OnSceneUnload(static () => live.Clear());

    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);

    /// <summary>The point of the beam nearest <paramref name="p"/>.</summary>
    public Vector3 NearestPoint(Vector3 p)
    {
        if (linePos.Length < 2 || linePos[0] == null || linePos[1] == null) return transform.position;
        var a = linePos[0].position; var b = linePos[1].position;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    protected override void Update()
    {
        if (executeInEditMode && linePos.Length > 0) Follow();
        // With both flags off the updates stop, but the line stays as it was last drawn.
        if (showLineRenderer && linePos.Length > 0) Follow();
    }

    /// <summary>
    /// Awake gives pos two slots, so of three transforms only the first two count. A null transform
    /// leaves its slot at the last value, which is the zero vector at first.
    /// </summary>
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
        if (zapClip != null && LaserHum.instance != null && LaserHum.instance.source != null)
            LaserHum.instance.source.PlayOneShotAt(zapClip, NearestPoint(active.transform.position + new Vector3(0, 1f, 0)));
    }
}

/// <summary>
/// The buzz of the live beams: one looping source, placed each frame on the point of the nearest live beam to the
/// listener, playing while that point is within the source's far distance. One voice serves a corridor of beams.
/// </summary>
public class LaserHum : Behaviour
{
    public static LaserHum? instance;
    public AudioSource? source;

    /// <summary>The beam heard now (null when none is near enough).</summary>
    public Laser? Nearest { get; private set; }

    // the scene's one buzz (and the one its builder made): dropped when its scene is left, so the next scene makes its own
    private static LaserHum? built;

    static LaserHum()
    {
        Engine.OnSceneUnload(static () => { instance = null; built = null; });
    }

    /// <summary>The scene's one laser buzz (made with the first beam of a scene), heard from the nearest live beam.</summary>
    public static LaserHum Ensure()
    {
        if (built != null) return built;
        using (Engine.BeginBuild())
        {
            var go = new GameObject("LaserHum");
            var hum = go.AddComponent<LaserHum>();
            hum.source = AudioContent.Place(AudioContent.EffectsSource(go), AudioContent.Reach.HumNear, AudioContent.Reach.HumFar);
            hum.source.clip = SoundBank.LaserHum;
            hum.source.loop = true;
            hum.source.fadeInTime = 0.15f;
            built = hum;
            return hum;
        }
    }

    protected override void Awake() { if (instance == null || !instance.IsAlive) instance = this; }
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    protected override void LateUpdate()
    {
        if (source == null) return;
        Nearest = null;
        if (AudioListener.TryGetPosition(out var ears))
        {
            float best = float.MaxValue;
            Vector3 at = default;
            foreach (var l in Laser.live)
            {
                var p = l.NearestPoint(ears);
                float d = Vector3.DistanceSquared(p, ears);
                if (d < best) { best = d; at = p; Nearest = l; }
            }
            if (Nearest != null && MathF.Sqrt(best) < source.maxDistance) source.transform.position = at;
            else Nearest = null;
        }
        if (Nearest != null && !source.isPlayingClip) source.Play();
        else if (Nearest == null && source.isPlayingClip) source.Stop();
    }
}

/// <summary>Opens a door by waking its animation controller when the player or an escort walks in.</summary>
#pragma warning disable CS8981 // the component's name is the one the level data uses
public class dooranimation : Behaviour
#pragma warning restore CS8981
{
    public GameObject? door;
    private Animator? animator;

    public bool IsOpen => animator != null && animator.enabled;

    protected override void Start() => animator = door != null ? door.GetComponentInChildren<Animator>(true) : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (!other.CompareTag("Player") && !other.CompareTag("PoliceToFollow")) return;
        Open();
    }

    /// <summary>Start the door's opening (once): its animator wakes and the door is heard from where it stands.</summary>
    public void Open()
    {
        animator ??= door != null ? door.GetComponentInChildren<Animator>(true) : null;
        if (animator == null || animator.enabled) return;
        animator.enabled = true;
        if (door != null) Cellblock.Audio.AudioManager.instance?.Play_Door_Opening_Audio(door.transform.position + new Vector3(0, 1.2f, 0));
    }
}
