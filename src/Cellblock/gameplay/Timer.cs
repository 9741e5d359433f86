using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>The level countdown: shows minutes and seconds left; at zero pauses and opens the time-up panel.</summary>
public class Timer : Behaviour
{
    public static Timer? instance;
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static Timer() => Engine.OnSceneUnload(static () => instance = null);

    public float[] startingTime = Array.Empty<float>();
    public float decreaseRate = 1f;
    public Text? timerText;
    private float currentTime;
    public bool IsPanelShow;
    /// <summary>The countdown's box, hidden when the level ends; the text's own object when unset.</summary>
    public GameObject? timerDisplay;
    private bool levelEnded;

    /// <summary>Seconds a watched video adds.</summary>
    public const float ExtraTime = 60f;

    public float CurrentTime => currentTime;
    public bool Stopped => levelEnded;

    // Every display the countdown can show, formatted once into a reused buffer and kept, so the change of the text once
    // a second allocates nothing: minutes 0 to 99 with seconds 0 to 59, and (made the first time a countdown runs below
    // zero, as it does under the end dialogs) minutes -1 to -100 with seconds 0 to -60.
    private static string[]? ahead, behind;
    private static readonly char[] buffer = new char[16];

    private readonly Action increase;
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    public Timer() => increase = increaseTime;

    protected override void Start()
    {
        ahead ??= BuildShown(100, 60, 1);
        int level = setup.Level;
        currentTime = startingTime != null && level >= 0 && level < startingTime.Length ? startingTime[level] : 0f;
        instance = this;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Update()
    {
        if (levelEnded) return;
        currentTime -= decreaseRate * Time.deltaTime;
        if (currentTime <= 0f && !IsPanelShow)
        {
            currentTime = 0f;
            showpanel();
        }
        UpdateDisplay();
    }

    /// <summary>Minutes and seconds of a time, each floored, the seconds keeping the time's sign.</summary>
    public static (int minutes, int seconds) Split(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Floor(time % 60f);
        return (minutes, seconds);
    }

    /// <summary>"{0:00}:{1:00}": 125.7 shows 02:05, -0.5 shows -01:-01.</summary>
    public static string Format(float time)
    {
        var (m, s) = Split(time);
        return Shown(m, s) ?? new string(buffer, 0, Write(m, s));
    }

    /// <summary>Writes minutes and seconds as "{0:00}:{1:00}" into the shared buffer; returns the length.</summary>
    private static int Write(int minutes, int seconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        minutes.TryFormat(buffer, out int n, "00", inv);
        buffer[n++] = ':';
        seconds.TryFormat(buffer.AsSpan(n), out int k, "00", inv);
        return n + k;
    }

    /// <summary>The kept text of a display, or null outside the kept range.</summary>
    private static string? Shown(int m, int s)
    {
        if (m >= 0)
            return ahead != null && m < 100 && s >= 0 && s < 60 ? ahead[m * 60 + s] : null;
        if (m < -100 || s > 0 || s < -60) return null;
        behind ??= BuildShown(100, 61, -1);
        return behind[(-m - 1) * 61 - s];
    }

    private static string[] BuildShown(int minutes, int seconds, int sign)
    {
        var t = new string[minutes * seconds];
        for (int m = 0; m < minutes; m++)
            for (int s = 0; s < seconds; s++)
            {
                int mm = sign > 0 ? m : -m - 1, ss = sign * s;
                t[m * seconds + s] = new string(buffer, 0, Write(mm, ss));
            }
        return t;
    }

    private void UpdateDisplay()
    {
        if (timerText == null) return;
        var (m, s) = Split(currentTime);
        if (m == shownMinutes && s == shownSeconds) return;   // the text only changes once a second
        shownMinutes = m; shownSeconds = s;
        timerText.text = Format(currentTime);
    }

    public void WatchVideo_IncreaseTimer() => AdsManagerWrapper.WatchRewardedVideo(increase);

    public void increaseTime()
    {
        Time.timeScale = 1f;
        currentTime += ExtraTime;
        var ui = UIManager.instance;
        if (ui != null && ui.Timer_Panel != null) ui.Timer_Panel.SetActive(false);
        // a reward that arrives after the level ended does not start the clock again
        if (!levelEnded) IsPanelShow = false;
    }

    public void cancelClicked()
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        if (ui.Timer_Panel != null) ui.Timer_Panel.SetActive(false);
        if (ui.levelEnded)
        {
            // the level already ended (a finish beat the clock): giving up changes nothing, and play must not stay paused
            if (ui.levelWasCompleted) Time.timeScale = 1f;
            return;
        }
        FailCause.Set(FailCause.TimeUp);
        ui.LevelFail(0f);
    }

    /// <summary>The level has ended: the countdown stops for good, opens nothing more and leaves the screen.</summary>
    public void StopForLevelEnd()
    {
        levelEnded = true;
        IsPanelShow = true;
        var display = timerDisplay != null ? timerDisplay : timerText?.gameObject;
        if (display != null) display.SetActive(false);
    }

    public void showpanel()
    {
        if (levelEnded) return;
        Time.timeScale = 0f;
        var ui = UIManager.instance;
        if (ui != null && ui.Timer_Panel != null) ui.Timer_Panel.SetActive(true);
        IsPanelShow = true;
        Log.Info("Panel_Shown");
    }
}
