using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Menu;

/// <summary>
/// The finished badge of a mission card: shown only for a level the player has completed, so a level opened some
/// other way (a daily reward opens them all) never looks played.
/// </summary>
public sealed class FinishedBadge : Behaviour
{
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    public int chapter, level;
    public GameObject? badge;

    protected override void OnEnable()
    {
        if (badge != null) badge.SetActive(progress.IsLevelFinished(chapter, level));
    }
}

/// <summary>
/// A daily card's claim button while the day's reward is claimed: the card shows its CLAIMED mark alone, not a
/// greyed CLAIM beside it. The button stays in place (not clickable) for the calendar to switch.
/// </summary>
public sealed class ClaimedLook : Behaviour
{
    /// <summary>The card's claimed mark.</summary>
    public GameObject? claimed;
    private CanvasGroup group = null!; // set in Awake, which runs before any update

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        bool hide = claimed != null && claimed.ActiveSelf;
        float alpha = hide ? 0f : 1f;
        if (group.alpha == alpha) return;
        group.alpha = alpha;
        group.blocksRaycasts = !hide;
    }
}
