using System.Numerics;

namespace Cellblock.Platform;

public enum UiAnimationKind
{
    /// <summary>Grow from <see cref="UiAnimation.popFrom"/> to full size with a small overshoot.</summary>
    Pop,
    /// <summary>Shake sideways by <see cref="UiAnimation.amplitude"/> and settle back.</summary>
    Shake,
    /// <summary>Fade the element's alpha from <see cref="UiAnimation.fadeFrom"/> to <see cref="UiAnimation.fadeTo"/>.</summary>
    Fade,
    /// <summary>Slide from the rest position by <see cref="UiAnimation.slideBy"/> (or into it, when <see cref="UiAnimation.slideIn"/>).</summary>
    Slide,
    /// <summary>Swell by <see cref="UiAnimation.pulseScale"/> and back, <see cref="UiAnimation.loops"/> times.</summary>
    Pulse,
}

/// <summary>
/// Plays its configured animation on its UI element each time it is enabled, on unscaled time (so it runs under a
/// paused game). When <see cref="disableWhenDone"/> is set (the default) it switches itself off at the end, so that
/// enabling it again plays it again. Shake, pop and pulse end at the rest pose; fade and slide hold their end pose.
/// An optional tint blends the element's colour to <see cref="tintTo"/> over the same time.
/// </summary>
public sealed class UiAnimation : Behaviour
{
    public UiAnimationKind kind = UiAnimationKind.Pop;
    public float duration = 0.35f;
    public float delay;
    /// <summary>Shake distance in canvas units.</summary>
    public float amplitude = 18f;
    /// <summary>Pulse swell as a fraction of the size.</summary>
    public float pulseScale = 0.08f;
    /// <summary>Shake oscillations or pulse repeats over the duration.</summary>
    public int loops = 4;
    public float popFrom = 0.6f;
    public float fadeFrom, fadeTo = 1f;
    public Vector2 slideBy = new(0, 60);
    public bool slideIn;
    public bool tint;
    public Color tintTo = Color.white;
    public bool disableWhenDone = true;
    /// <summary>Called once when a run finishes.</summary>
    public Action? onComplete;

    // what the element has of these; each kind skips what it lacks
    private RectTransform? rect;
    private Graphic? graphic;
    private CanvasGroup? group;
    private Vector2 restPosition;
    private Vector3 restScale;
    private Color restColor;
    private float elapsed;
    private bool playing;

    /// <summary>True while a run is under way.</summary>
    public bool IsPlaying => playing;
    /// <summary>Runs started since creation (tests and diagnostics).</summary>
    public int PlayCount { get; private set; }

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        graphic = GetComponent<Graphic>();
        group = GetComponent<CanvasGroup>();
        if (rect != null) restPosition = rect.anchoredPosition;
        restScale = transform.localScale;
        if (graphic != null) restColor = graphic.color;
    }

    protected override void OnEnable()
    {
        elapsed = -delay;
        playing = true;
        PlayCount++;
        Apply(0f);
    }

    protected override void OnDisable()
    {
        // a run cut short still leaves the element in a sensible pose
        if (playing) { playing = false; Apply(1f); }
    }

    protected override void Update()
    {
        if (!playing) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < 0f) return;
        float t = duration <= 0f ? 1f : Mathf.Clamp01(elapsed / duration);
        Apply(t);
        if (t < 1f) return;
        playing = false;
        onComplete?.Invoke();
        if (disableWhenDone) enabled = false;
    }

    /// <summary>Put the element in the pose of progress <paramref name="t"/> (0..1).</summary>
    private void Apply(float t)
    {
        switch (kind)
        {
            case UiAnimationKind.Pop:
            {
                // ease-out-back: overshoot a little, then settle at full size
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                float e = 1f + c3 * u * u * u + c1 * u * u;
                float s = popFrom + (1f - popFrom) * e;
                transform.localScale = new Vector3(restScale.X * s, restScale.Y * s, restScale.Z);
                break;
            }
            case UiAnimationKind.Shake:
            {
                if (rect == null) break;
                float damp = 1f - t;
                float dx = MathF.Sin(t * loops * MathF.PI * 2f) * amplitude * damp;
                rect.anchoredPosition = restPosition + new Vector2(dx, 0);
                break;
            }
            case UiAnimationKind.Fade:
                SetAlpha(fadeFrom + (fadeTo - fadeFrom) * t);
                break;
            case UiAnimationKind.Slide:
            {
                if (rect == null) break;
                float e = 1f - (1f - t) * (1f - t) * (1f - t);
                rect.anchoredPosition = slideIn ? restPosition + slideBy * (1f - e) : restPosition + slideBy * e;
                break;
            }
            case UiAnimationKind.Pulse:
            {
                float s = 1f + pulseScale * MathF.Abs(MathF.Sin(t * MathF.Max(1, loops) * MathF.PI));
                transform.localScale = new Vector3(restScale.X * s, restScale.Y * s, restScale.Z);
                break;
            }
        }
        if (tint && graphic != null)
        {
            var c = Color.Lerp(restColor, tintTo, t);
            graphic.color = kind == UiAnimationKind.Fade ? c.WithAlpha(graphic.color.a) : c;
        }
    }

    private void SetAlpha(float a)
    {
        if (group != null) group.alpha = a;
        else if (graphic != null) graphic.color = graphic.color.WithAlpha(a);
    }
}
