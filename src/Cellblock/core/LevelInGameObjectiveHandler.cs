/*
 * Runs one objective each time its object is enabled: raises the enable event, puts its handler in
 * UIManager's single continue slot, then starts a coroutine that opens the dialog and later the
 * button. UIManager's continue press calls that handler, which raises the disable event and
 * deactivates the object.
 */
using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Core;

/// <summary>Shows one objective in the HUD's objective dialog and waits for the continue button.</summary>
public class LevelInGameObjectiveHandler : Behaviour
{
    public string objectiveString = "";
    public float startingDelay;
    public readonly EventList On_Enable_Event = new();
    public readonly EventList On_Disable_Event = new();
    public AudioClip Objective_Audio;
    public GameObject AudioSource;

    /// <summary>Seconds the dialog shows before its continue button appears.</summary>
    public const float ContinueDelay = 3f;

    private Action onContinue;

    protected override void Awake() => onContinue = On_Press_Continue_Btn;

    protected override void OnEnable()
    {
        On_Enable_Event.Invoke();
        var ui = UIManager.instance;
        // One slot serves the HUD, so a handler enabled later replaces this one; UIManager clears
        // it when the level ends.
        if (ui != null) ui.onPress_Continue_Btn_Action = onContinue;
        StartCoroutine(Enable_Objective_Panel());
    }

    private IEnumerator Enable_Objective_Panel()
    {
        // Both waits use game time, so a pause holds them; with startingDelay 2 the button appears
        // at 5 s.
        yield return Wait.Seconds(startingDelay);
        var ui = UIManager.instance;
        if (ui != null)
        {
            if (ui.levelObjectiveText != null) ui.levelObjectiveText.text = objectiveString;
            if (ui.levelObjectiveDialogue != null) ui.levelObjectiveDialogue.SetActive(true);
        }
        var source = AudioSource != null ? AudioSource.GetComponent<Cellblock.Platform.AudioSource>() : null;
        if (source != null && Objective_Audio != null) source.PlayOneShot(Objective_Audio);
        yield return Wait.Seconds(ContinueDelay);
        // Read again because UIManager clears its instance when destroyed, which can happen during
        // the wait.
        ui = UIManager.instance;
        if (ui != null && ui.continueBtn != null) ui.continueBtn.SetActive(true);
    }

    private void On_Press_Continue_Btn()
    {
        On_Disable_Event.Invoke();
        gameObject.SetActive(false);
    }
}
