using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>
/// A button that reports being held: true on press, false on release (also when it is hidden mid-press).
/// An optional key does the same from the keyboard. The workout button uses it.
/// </summary>
public class PressAndHoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly EventList<bool> onHoldChanged = new();
    public Key holdKey = Key.None;
    private bool pointerHeld, keyHeld, reported;

    public bool IsHeld => reported;

    public void OnPointerDown(PointerEventData e) { pointerHeld = true; Report(); }
    public void OnPointerUp(PointerEventData e) { pointerHeld = false; Report(); }

    protected override void Update()
    {
        if (holdKey == Key.None) return;
        bool k = Input.GetKey(holdKey);
        if (k == keyHeld) return;
        keyHeld = k;
        Report();
    }

    protected override void OnDisable()
    {
        pointerHeld = keyHeld = false;
        Report();
    }

    private void Report()
    {
        bool now = pointerHeld || keyHeld;
        if (now == reported) return;
        reported = now;
        onHoldChanged.Invoke(now);
    }
}
