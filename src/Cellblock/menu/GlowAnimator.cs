using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>
/// The level buttons' animation controller: plays the state "GLOW ANIMATIONS" (a soft pulse of the glow image's
/// alpha and size). Any other state name stops the pulse.
/// </summary>
public class GlowAnimator : Behaviour
{
    public const string GlowState = "GLOW ANIMATIONS";
    public Image? target;
    public float period = 1.6f;
    public string currentState = "";
    private float t;

    public bool IsPlaying(string state) => currentState == state;

    public void Play(string stateName)
    {
        currentState = stateName ?? "";
        t = 0;
    }

    protected override void Update()
    {
        if (target == null || currentState != GlowState) return;
        t += Time.unscaledDeltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(t / period * MathF.Tau);
        target.color = target.color.WithAlpha(0.35f + 0.5f * k);
        float s = 1f + 0.04f * k;
        target.transform.localScale = new Vector3(s, s, 1);
    }
}
