using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>
/// Break a wall by holding a button. While held, the selected character hammers and the fill shows the hold time;
/// releasing resets it. A hold longer than <see cref="requiredTime"/> swaps the wall for its broken copy, sends the
/// characters back to idle and completes the level three seconds later.
/// </summary>
public class HammerAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    public const string HammerBool = "Hammer1", IdleTrigger = "Idle";

    public Animator[] animator = Array.Empty<Animator>();
    public Animator? PoliceAnimator;
    public GameObject? orignalwall;
    public Prefab? breakedwall;
    public GameObject? button;
    public GameObject[] player = Array.Empty<GameObject>();
    private bool pointerdown;
    public Image? fillimage;
    public GameObject? fillbar;
    private float pointerDownTimer;
    public float requiredTime = 2f;

    public bool IsHeld => pointerdown;
    public float HeldSeconds => pointerDownTimer;
    /// <summary>The broken wall created by the break (null before).</summary>
    public GameObject? BrokenWall { get; private set; }

    private Animator? Selected
    {
        get
        {
            int i = setup.Character;
            return (uint)i < (uint)animator.Length ? animator[i] : null;
        }
    }

    protected override void Start()
    {
        if (fillbar != null) fillbar.SetActive(true);
        for (int i = 0; i < player.Length; i++) if (player[i] != null) player[i].SetActive(false);
        int p = setup.Character;
        if ((uint)p < (uint)player.Length && player[p] != null) player[p].SetActive(true);
    }

    public void OnPointerDown(PointerEventData e)
    {
        pointerdown = true;
        Selected?.SetBool(HammerBool, true);
    }

    public void OnPointerUp(PointerEventData e) => Reset();

    /// <summary>Stop hammering: back to idle, progress to zero.</summary>
    public void Reset()
    {
        var a = Selected;
        if (a != null) { a.SetBool(HammerBool, false); a.SetTrigger(IdleTrigger); }
        pointerDownTimer = 0f;
        pointerdown = false;
        if (fillimage != null) fillimage.fillAmount = 0f;
    }

    /// <summary>Bound in the scene: wake the selected character's animation controller.</summary>
    public void bDown()
    {
        var a = Selected;
        if (a != null) a.enabled = true;
    }

    protected override void Update()
    {
        if (!pointerdown) return;
        pointerDownTimer += Time.deltaTime;
        if (pointerDownTimer > requiredTime) BreakWall();
        if (fillimage != null) fillimage.fillAmount = requiredTime > 0f ? pointerDownTimer / requiredTime : 1f;
    }

    private void BreakWall()
    {
        if (button != null) button.SetActive(false);
        if (orignalwall != null)
        {
            var t = orignalwall.transform;
            var position = t.position;
            var rotation = t.rotation;
            var parent = t.parent;
            Destroy(orignalwall);
            if (breakedwall != null) BrokenWall = Instantiate(breakedwall, position, rotation, parent);
        }
        Selected?.SetTrigger(IdleTrigger);
        PoliceAnimator?.SetTrigger(IdleTrigger);
        UIManager.instance?.LevelCompleted(3);
    }
}
