using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>Shows one objective in the HUD's objective dialog and waits for the continue button.</summary>
public class LevelInGameObjectiveHandler : Behaviour
{
    public string objectiveString = "";
    public float startingDelay;
    public readonly EventList On_Enable_Event = new();
    public readonly EventList On_Disable_Event = new();
    public AudioClip? Objective_Audio;
    public GameObject? AudioSource;

    /// <summary>Seconds the dialog shows before its continue button appears.</summary>
    public const float ContinueDelay = 3f;

    private readonly Action onContinue;
    private static readonly WaitWhile whilePanelOpen = new(static () => ScreenPanels.AnyOpen);
    private bool shown, ready, steppedAside;

    /// <summary>The dialog shows this objective (tests and diagnostics).</summary>
    public bool Shown => shown;

    public LevelInGameObjectiveHandler() => onContinue = On_Press_Continue_Btn;

    protected override void OnEnable()
    {
        shown = ready = steppedAside = false;
        On_Enable_Event.Invoke();
        var ui = UIManager.instance;
        if (ui != null) ui.onPress_Continue_Btn_Action = onContinue;
        StartCoroutine(Enable_Objective_Panel());
    }

    private IEnumerator Enable_Objective_Panel()
    {
        yield return Wait.Seconds(startingDelay);
        // an open code lock, lock pick or conversation keeps the screen; the objective follows once it closes
        if (ScreenPanels.AnyOpen) yield return whilePanelOpen;
        var ui = UIManager.instance;
        if (ui != null && ui.levelEnded) yield break;   // the result has the screen now
        if (ui != null)
        {
            if (ui.levelObjectiveText != null) ui.levelObjectiveText.text = objectiveString;
            if (ui.levelObjectiveDialogue != null) ui.levelObjectiveDialogue.SetActive(true);
        }
        shown = true;
        var source = AudioSource != null ? AudioSource.GetComponent<Cellblock.Platform.AudioSource>() : null;
        if (source != null && Objective_Audio != null) source.PlayOneShot(Objective_Audio);
        yield return Wait.Seconds(ContinueDelay);
        ready = true;
        ui = UIManager.instance;
        if (ui != null && ui.continueBtn != null && !steppedAside && !ui.levelEnded) ui.continueBtn.SetActive(true);
    }

    // a panel opened over a shown objective: the objective steps aside until it closes
    protected override void Update()
    {
        if (!shown) return;
        bool blocked = ScreenPanels.AnyOpen;
        if (blocked == steppedAside) return;
        var ui = UIManager.instance;
        if (ui == null || ui.levelEnded) return;
        steppedAside = blocked;
        if (ui.levelObjectiveDialogue != null) ui.levelObjectiveDialogue.SetActive(!blocked);
        if (ready && ui.continueBtn != null) ui.continueBtn.SetActive(!blocked);
    }

    private void On_Press_Continue_Btn()
    {
        // only once the player has seen the objective and its continue button: an earlier press (the last CONTINUE
        // of a conversation that handed over to this objective) does not close it unseen
        if (!ready || steppedAside) return;
        On_Disable_Event.Invoke();
        gameObject.SetActive(false);
    }
}
