using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>
/// A small player kept across scene loads: the music source and a button click. Every scene's sound desk plays its
/// music on <see cref="MainMenuSound"/>, so the music outlives each scene and crosses the loads without a break.
/// </summary>
public class AudiosScript : Behaviour
{
    public static AudiosScript? instance;

    public AudioSource? MainMenuSound;
    public AudioSource? ButtonClick;
    public AudioClip? btn_sound;

    // kept across scene loads for the whole run, like the advert adapter: only a new run clears it
    static AudiosScript() => Engine.OnReset(static () => instance = null);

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
