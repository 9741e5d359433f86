using Cellblock.Ads;
using Cellblock.Platform;

namespace Cellblock.Core;

/// <summary>The level countdown: shows minutes and seconds left; at zero pauses and opens the time-up panel.</summary>
public class Timer : Behaviour
{
    public static Timer instance;

    public float[] startingTime = Array.Empty<float>();
    public float decreaseRate = 1f;
    public Text timerText;
    private float currentTime;
    public bool IsPanelShow;
    /// <summary>The countdown's box, hidden when the level ends; the text's own object when unset.</summary>
    public GameObject timerDisplay;
    private bool levelEnded;

    /// <summary>Seconds a watched video adds.</summary>
    public const float ExtraTime = 60f;

    public float CurrentTime => currentTime;
    public bool Stopped => levelEnded;

    private static readonly string[] TwoDigits = BuildTwoDigits();
    private static string[] BuildTwoDigits()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    private Action increase;
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    protected override void Awake()
    {
        increase = increaseTime;
        Engine.OnReset(static () => instance = null);
    }

    protected override void Start()
    {
        int level = Constants.m_CurrentLevel;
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
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }

    private void UpdateDisplay()
    {
        if (timerText == null) return;
        var (m, s) = Split(currentTime);
        if (m == shownMinutes && s == shownSeconds) return;   // the text only changes once a second
        shownMinutes = m; shownSeconds = s;
        timerText.text = m >= 0 && m < 100 && s >= 0 ? string.Concat(TwoDigits[m], ":", TwoDigits[s]) : Format(currentTime);
    }

    public void WatchVideo_IncreaseTimer() => AdsManagerWrapper.Instance?.ShowRewardedVideo(increase);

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
