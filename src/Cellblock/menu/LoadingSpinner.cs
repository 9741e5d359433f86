using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>A loading ring: a radial fill that grows and shrinks round and round.</summary>
public class LoadingSpinner : Behaviour
{
    public Image? ring;
    public float period = 1.2f;
    private float t;

    protected override void Update()
    {
        if (ring == null) return;
        t += Time.unscaledDeltaTime / period;
        if (t >= 2f) t -= 2f;
        // first lap the arc grows clockwise, second lap it shrinks from its start
        ring.fillClockwise = t < 1f;
        ring.fillAmount = t < 1f ? t : 2f - t;
    }
}
