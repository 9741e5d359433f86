/*
 * Keeps a static reference to the copy that woke last, and plays or stops its sources only when
 * they are assigned.
 */
using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>A small player kept across scene loads: the menu music source and a button click.</summary>
public class AudiosScript : Behaviour
{
    public static AudiosScript instance;

    public AudioSource MainMenuSound;
    public AudioSource ButtonClick;
    public AudioClip btn_sound;

    static AudiosScript() => Engine.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // An older copy destroyed after a newer one took the reference must leave it in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PlayMainMenuSound() { if (MainMenuSound != null) MainMenuSound.Play(); }
    /// <summary>
    /// Despite the name, this calls Stop on the source, not a pause.
    /// </summary>
    public void PauseSound_MainMenu() { if (MainMenuSound != null) MainMenuSound.Stop(); }
    public void btn_Click() { if (ButtonClick != null && btn_sound != null) ButtonClick.PlayOneShot(btn_sound); }
}
