using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Menu;

/// <summary>The level grid of one chapter: unlocked levels are pressable; a locked one opens for this app run by video.</summary>
public class MissionSelection : Behaviour
{
    /// <summary>What the menu handed to the game (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    public Button[] m_LevelsButton = Array.Empty<Button>();
    public GameObject[] m_LevelsLocks = Array.Empty<GameObject>();
    public GameObject[] REDLINE = Array.Empty<GameObject>();
    public GameObject[] WHITELINE = Array.Empty<GameObject>();
    public GameObject[] Glow = Array.Empty<GameObject>();
    public GameObject[] GreenBorder = Array.Empty<GameObject>();
    public GlowAnimator[] anim = Array.Empty<GlowAnimator>();
    public int m_ChapterIndex;
    private int value;
    private readonly Action unlockWithWatchVideo;

    public MissionSelection() => unlockWithWatchVideo = Unlock_With_Watch_Video;

    protected override void Start()
    {
        CustomAnalytics.logDesignEvent("Level_Selection");
        Initialization();
    }

    private static void Click() => AudioManager.instance?.Play_Button_Audio();

    /// <summary>Rebuild the look of every level button from the unlock count and this run's video unlocks.</summary>
    public void Initialization()
    {
        int n = m_LevelsButton.Length;
        var table = progress.LevelsOpenedThisRun;
        if (table == null || table.GetLength(0) <= m_ChapterIndex || table.GetLength(1) < n)
            table = progress.LevelsOpenedThisRun = Grow(table, Math.Max(n, m_ChapterIndex + 1), n);

        for (int i = 0; i < n; i++)
        {
            m_LevelsButton[i].interactable = false;
            Set(m_LevelsLocks, i, true);
        }
        for (int i = 0; i < n; i++)
        {
            if (!table[m_ChapterIndex, i]) continue;
            m_LevelsButton[i].interactable = true;
            Set(m_LevelsLocks, i, false);
        }
        for (int i = 0; i < progress.GetLevelsUnlocked(m_ChapterIndex) && i < n; i++)
        {
            m_LevelsButton[i].interactable = true;
            Set(REDLINE, i, true);
            Set(WHITELINE, i, false);
            Set(Glow, i, true);
            if (i < anim.Length && anim[i] != null) anim[i].Play(GlowAnimator.GlowState);
            Set(m_LevelsLocks, i, false);
            if (i >= 1) Set(GreenBorder, i - 1, true);
        }
    }

    // the one-run table is square (chapters x levels); keep earlier flags if it must grow
    private static bool[,] Grow(bool[,]? old, int rows, int cols)
    {
        int size = Math.Max(rows, cols);
        if (old != null) size = Math.Max(size, Math.Max(old.GetLength(0), old.GetLength(1)));
        var t = new bool[size, size];
        if (old != null)
            for (int r = 0; r < old.GetLength(0); r++)
                for (int c = 0; c < old.GetLength(1); c++) t[r, c] = old[r, c];
        return t;
    }

    public void Unlock_For_One_Session(int index)
    {
        value = index;
        Click();
        AdsManagerWrapper.WatchRewardedVideo(unlockWithWatchVideo);
    }

    internal void Unlock_With_Watch_Video()
    {
        var table = progress.LevelsOpenedThisRun;
        if (table == null || value < 0 || value >= m_LevelsButton.Length) return;
        table[m_ChapterIndex, value] = true;
        m_LevelsButton[value].interactable = true;
        Set(m_LevelsLocks, value, false);
    }

    public void Back()
    {
        Click();
        gameObject.SetActive(false);
        var hub = SharedContentHandler.instance;
        if (hub == null) return;
        hub.m_MissionSelection.SetActive(false);
        hub.m_ModeSelection.SetActive(true);
    }

    public void Play_Level(int index)
    {
        AdsManagerWrapper.Instance?.ShowInterstitial();
        AdsManagerWrapper.Instance?.HideBannerAds();
        AdsManagerWrapper.Instance?.ShowRectBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
        Click();
        setup.Level = index;
        var hub = SharedContentHandler.instance;
        if (hub != null)
        {
            if (m_ChapterIndex == 0)
            {
                StartCoroutine(hub.StartGamePlayScene());
                Log.Info($"loading level {index + 1}");
            }
            if (m_ChapterIndex == 1)
            {
                StartCoroutine(hub.StartGamePlayScene());
                Set(REDLINE, index, true);
            }
            hub.m_Loading.SetActive(true);
        }
        CustomAnalytics.logDesignEvent("Loading_HomePage");
    }

    private static void Set(GameObject[] a, int i, bool on)
    {
        if (i >= 0 && i < a.Length && a[i] != null) a[i].SetActive(on);
    }
}
