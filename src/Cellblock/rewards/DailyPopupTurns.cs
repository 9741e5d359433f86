using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// Shows the menu's reward popups one at a time. Popups are registered in the order they take turns; one asked for
/// while another is open waits and opens when the one before it is closed, however it was closed. Requests made
/// in the same frame open in registration order.
/// </summary>
public class DailyPopupTurns : Behaviour
{
    private readonly List<GameObject> order = new();
    private readonly List<bool> waiting = new();
    private GameObject? showing;

    /// <summary>Adds <paramref name="popup"/> after the popups registered so far.</summary>
    public void Register(GameObject popup)
    {
        if (popup == null || order.Contains(popup)) return;
        order.Add(popup);
        waiting.Add(false);
    }

    /// <summary>Opens <paramref name="popup"/> at the end of this frame, or after the popups now open or ahead of it.</summary>
    public void Show(GameObject popup)
    {
        if (popup == null || popup.ActiveSelf) return;
        int i = order.IndexOf(popup);
        if (i < 0)
        {
            popup.SetActive(true);
            return;
        }
        waiting[i] = true;
    }

    protected override void LateUpdate()
    {
        if (showing != null && showing.ActiveSelf) return;
        showing = null;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == null || !order[i].ActiveSelf) continue;
            showing = order[i]; // opened some other way: its turn now
            waiting[i] = false;
            return;
        }
        for (int i = 0; i < order.Count; i++)
        {
            if (!waiting[i]) continue;
            waiting[i] = false;
            if (order[i] == null) continue;
            showing = order[i];
            showing.SetActive(true);
            return;
        }
    }
}
