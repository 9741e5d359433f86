using System.Numerics;

namespace Cellblock.Platform;

/// <summary>An on-screen stick: drag inside its ring to move; writes <see cref="Input.virtualStick"/>.</summary>
public class VirtualJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? knob;
    public float radius = 110f;

    public void OnPointerDown(PointerEventData e) => Track(e.position);
    public void OnDrag(PointerEventData e) => Track(e.position);
    public void OnPointerUp(PointerEventData e) => Release();

    private void Track(Vector2 canvasPos)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var c = canvasPos - rt.canvasRect.center;   // pointer positions arrive in canvas units
        if (c.Length() > radius) c = Vector2.Normalize(c) * radius;
        if (knob != null) knob.anchoredPosition = c;
        Input.virtualStick = c / radius;
    }

    /// <summary>Lets go of the stick: knob back to the centre, no movement.</summary>
    public void Release()
    {
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
        Input.virtualStick = Vector2.Zero;
    }

    protected override void OnDisable() => Release();
}

/// <summary>A HUD button that reports being held (fire, sprint).</summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool held;
    public readonly EventList onPress = new();
    public void OnPointerDown(PointerEventData e) { held = true; onPress.Invoke(); }
    public void OnPointerUp(PointerEventData e) => held = false;
    protected override void OnDisable() => held = false;
}
