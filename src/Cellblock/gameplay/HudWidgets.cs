using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;

namespace Cellblock.Gameplay;

/// <summary>Health bar of the active character; the text only changes when the value does.</summary>
public sealed class HudHealthBar : Behaviour
{
    public Image? fill;
    public Text? label;
    private int shown = int.MinValue;

    protected override void Update()
    {
        var c = GameManager.instance != null ? GameManager.instance.activeThirdPersonController : null;
        if (c == null || fill == null) return;
        float f = c.maxHealth > 0 ? c.currentHealth / c.maxHealth : 0f;
        fill.fillAmount = f;
        fill.color = f < 0.2f ? Ui.Palette.Bad : f < 0.5f ? Ui.Palette.Gold : Ui.Palette.Good;
        int v = (int)MathF.Ceiling(c.currentHealth);
        if (v != shown && label != null) { shown = v; label.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    }
}

/// <summary>Coin balance and kills of the level, refreshed on change.</summary>
public sealed class HudCounters : Behaviour
{
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    public Text? coins;
    public Text? kills;
    /// <summary>Shown only in levels that count kills.</summary>
    public GameObject? killsIcon;
    private int shownCoins = int.MinValue, shownDone = int.MinValue, shownTotal = int.MinValue;

    protected override void Update()
    {
        int c = progress.TotalReward;
        if (c != shownCoins && coins != null) { shownCoins = c; coins.text = c.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        var level = GameManager.instance != null ? GameManager.instance.activeLevelHandler : null;
        if (level == null || kills == null) return;
        int total = level.totalKills, done = Math.Clamp(total - level.currentKills, 0, total);
        if (done != shownDone || total != shownTotal)
        {
            shownDone = done; shownTotal = total;
            kills.text = done + " / " + total;
            kills.gameObject.SetActive(total > 0);
            if (killsIcon != null) killsIcon.SetActive(total > 0);
        }
    }
}

/// <summary>A full-screen fade that starts opaque each time it is shown, clears, then hides itself.</summary>
public sealed class FaderImage : Behaviour
{
    public float seconds = 1.2f;
    private float t;
    private Image? img;

    protected override void Awake() => img = GetComponent<Image>();
    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (img != null) img.color = img.color.WithAlpha(1f - Mathf.Clamp01(t / seconds));
        if (t >= seconds) gameObject.SetActive(false);
    }
}

/// <summary>Hides its object a while after each showing, on real time (HUD notices).</summary>
public sealed class HideAfterRealtime : Behaviour
{
    public float seconds = 2f;
    private float t;
    protected override void OnEnable() => t = 0f;
    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (t >= seconds) gameObject.SetActive(false);
    }
}

/// <summary>Shows the countdown display only in levels that have a time limit.</summary>
public sealed class TimerVisibility : Behaviour
{
    public GameObject? display;
    /// <summary>What the menu handed to this level; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    protected override void Start()
    {
        var t = GetComponent<Timer>();
        int level = setup.Level;
        bool timed = t != null && t.startingTime != null && level >= 0 && level < t.startingTime.Length && t.startingTime[level] > 0f;
        if (display != null) display.SetActive(timed);
        if (t != null) t.enabled = timed;
    }
}
