/*
 * Shows the lock state of the selection's current entry as badge text and colour, redrawn on
 * enable and, while enabled, whenever the selection raises its changed event.
 */
using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>The selection card's badge: "OWNED" or "LOCKED" for the entry on show, following the list's lock state.</summary>
public class ProfileCard : Behaviour
{
    public CharacterSelection? selection;
    public Text? badge;
    public Image? badgeBack;
    public Color ownedColor = Color.green, lockedColor = Color.red;
    private readonly Action refresh;

    public ProfileCard() => refresh = Refresh;
    /// <summary>
    /// Refreshing at once catches changes made while the card was disabled and unsubscribed.
    /// </summary>
    protected override void OnEnable() { if (selection != null) { selection.changed += refresh; Refresh(); } }
    protected override void OnDisable() { if (selection != null) selection.changed -= refresh; }

    public void Refresh()
    {
        // An empty list leaves the badge as it was, since even index 0 would be out of range.
        if (selection == null || selection.m_Player.Length == 0) return;
        int i = selection.ShownIndex;
        bool locked = selection.m_Player[i].isLocked;
        if (badge != null) badge.text = locked ? "LOCKED" : "OWNED";
        if (badgeBack != null) badgeBack.color = locked ? lockedColor : ownedColor;
    }
}
