using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>Turns the selection stand (and whatever model stands on it) slowly about the vertical axis.</summary>
public class TurnTable : Behaviour
{
    public float degreesPerSecond = 30f;
    private float yaw;

    protected override void Update()
    {
        yaw += degreesPerSecond * Time.unscaledDeltaTime;
        if (yaw >= 360f) yaw -= 360f;
        transform.localRotation = Vec.Euler(0, yaw, 0);
    }
}
