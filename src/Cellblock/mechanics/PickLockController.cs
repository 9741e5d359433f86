using System.Collections;
using System.Numerics;
using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>
/// The lock-picking game, on the pick. The pick slides left and right on its own; each press of the pick button sends
/// it up to the top of its box and back down. Every pin it touches is picked; enough pins open the lock. The countdown
/// running out closes the panel and fails the level. The player may skip by rewarded video or by coins.
/// Once the game is over (opened, skipped or timed out) the skips do nothing, so an open lock is never paid for twice.
/// </summary>
public class PickLockController : Behaviour
{
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    /// <summary>The lock's dialog root, which closes with the game; always set by the lock's builder (<see cref="MechanicsPanels.BuildLock"/>) before any use.</summary>
    public GameObject parent = null!;
    public RectTransform? rectTransform;
    public UiAnimation? lockBody_UIAnimation;
    public AudioSource? audioSource;
    public AudioClip? pick_Press_AudioClip;
    public AudioClip? pick_Correct_AudioClip;
    public AudioClip? pickLock_Successful_AudioClip;
    public GameObject[] pinLocks = Array.Empty<GameObject>();
    public float xMoveSpeed = 300f;
    public float yMoveSpeed = -600f;
    public float xClampPos_Min = -300f, xClampPos_Max = 300f;
    public float yClampPos_Min = -120f, yClampPos_Max = 60f;
    public string tagToCompare = "Pin";
    public int totalPinsToPick = 4;
    public int currentPinsPicked;
    public float timeToUnlock = 30f;
    public float currentTime;
    public Text? timetext;
    public int cashToSkip = 500;
    public bool isPressButtonToUnlockPin;
    public bool timeUp;
    public readonly EventList OnUnlock_Successfully_Event = new();
    /// <summary>The pick's 2D body; kept for the scene, not used by the game.</summary>
    public Rigidbody2D? rigidbody2D;

    /// <summary>How many times the unlock steps ran (tests and diagnostics).</summary>
    public int UnlockCount { get; private set; }

    private int shownSeconds = int.MinValue;

    protected override void OnEnable() => Cellblock.Gameplay.ScreenPanels.Opened(this);
    protected override void OnDisable() => Cellblock.Gameplay.ScreenPanels.Closed(this);

    protected override void Start()
    {
        currentTime = timeToUnlock;
        if (rectTransform == null) rectTransform = GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        if (timeUp) return;
        float dt = Time.deltaTime;
        if (currentTime > 0f)
        {
            currentTime -= dt;
            ShowTime((int)currentTime);
            if (rectTransform == null) return;
            var p = rectTransform.anchoredPosition;
            if (isPressButtonToUnlockPin)
            {
                p -= new Vector2(0, 1) * yMoveSpeed * dt;
                if (p.Y > yClampPos_Max) { p.Y = yClampPos_Max; yMoveSpeed = MathF.Abs(yMoveSpeed); }
                else if (p.Y < yClampPos_Min) { p.Y = yClampPos_Min; yMoveSpeed = -yMoveSpeed; isPressButtonToUnlockPin = false; }
            }
            else
            {
                p += new Vector2(1, 0) * xMoveSpeed * dt;
                if (p.X > xClampPos_Max) { p.X = xClampPos_Max; xMoveSpeed = -xMoveSpeed; }
                else if (p.X < xClampPos_Min) { p.X = xClampPos_Min; xMoveSpeed = MathF.Abs(xMoveSpeed); }
            }
            rectTransform.anchoredPosition = p;
        }
        else
        {
            ShowTime(0);
            timeUp = true;
            if (parent != null) parent.SetActive(false);
            FailCause.Set(FailCause.LockTimeUp);
            UIManager.instance?.LevelFail(2);
        }
    }

    // the label only changes when the whole seconds do, so the text is built once per second
    private void ShowTime(int seconds)
    {
        if (timetext == null) return;
        if (seconds == shownSeconds && timetext.text.Length > 0) return;
        shownSeconds = seconds;
        timetext.text = "Time: " + seconds + " Sec";
    }

    /// <summary>The pick button: start a stroke up and back down. A press during a stroke only sounds.</summary>
    public void PressButtonToUnlockPin()
    {
        isPressButtonToUnlockPin = true;
        if (audioSource != null && pick_Press_AudioClip != null) audioSource.PlayOneShot(pick_Press_AudioClip);
    }

    /// <summary>Skip the game by watching a rewarded video.</summary>
    public void OnSkipWithVideo()
    {
        if (timeUp) return;
        AdsManagerWrapper.WatchRewardedVideo(Skip);
    }

    /// <summary>Skip the game by paying <see cref="cashToSkip"/> coins, when the balance covers it.</summary>
    public void OnSkipWithCash()
    {
        if (timeUp) return;
        if (progress.TotalCoins < cashToSkip) return;
        progress.TotalCoins -= cashToSkip;
        Skip();
    }

    // the reward may arrive after the game ended (time ran out while the video played): then it opens nothing
    private void Skip()
    {
        if (timeUp) return;
        Unlock();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null || !other.CompareTag(tagToCompare)) return;
        other.enabled = false;
        if (!other.TryGetComponent(out PickLockButtons? pin)) return;
        pin.Enable_UIAnimation();
        if (audioSource != null && pick_Correct_AudioClip != null) audioSource.PlayOneShot(pick_Correct_AudioClip);
        currentPinsPicked++;
        if (currentPinsPicked >= totalPinsToPick) Unlock();
    }

    private void Unlock()
    {
        UnlockCount++;
        for (int i = 0; i < pinLocks.Length; i++) if (pinLocks[i] != null) pinLocks[i].SetActive(false);
        var image = GetComponent<Image>();
        if (image != null) image.enabled = false;
        if (lockBody_UIAnimation != null) lockBody_UIAnimation.enabled = true;
        if (audioSource != null && pickLock_Successful_AudioClip != null) audioSource.PlayOneShot(pickLock_Successful_AudioClip);
        OnUnlock_Successfully_Event.Invoke();
        GameManager.instance?.onPickLockSuccessfully_Action?.Invoke();
        timeUp = true;
        StartCoroutine(Disable());
    }

    private IEnumerator Disable()
    {
        yield return Wait.Seconds(3f);
        if (parent != null) parent.SetActive(false);
    }
}

/// <summary>A pin of the lock: plays its own animation when the pick picks it.</summary>
public class PickLockButtons : Behaviour
{
    private UiAnimation? uiAnimation;

    protected override void Start() => uiAnimation ??= GetComponent<UiAnimation>();

    public void Enable_UIAnimation()
    {
        uiAnimation ??= GetComponent<UiAnimation>();
        if (uiAnimation != null) uiAnimation.enabled = true;
    }
}
