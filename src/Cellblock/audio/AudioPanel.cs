using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>
/// The settings panel's two volume sliders. Each slider's value is a level in decibels handed to the mixer unchanged.
/// Nothing is saved: the mixer and the sliders start from their built-in values every run.
/// </summary>
public class AudioPanel : Behaviour
{
    public const string MixerName = "GameAudioMixer";

    public AudioMixer? m_GameAudioMixer;
    public Slider? m_Music_Slider;
    public Slider? m_Sound_Slider;

    protected override void Awake()
    {
        // the mixer comes from the game's resources; a missing or wrong-kind asset leaves the field empty
        m_GameAudioMixer = AudioMixer.Load(MixerName);
    }

    public void Change_Music_AudioMixer_Volume()
    {
        if (m_GameAudioMixer != null && m_Music_Slider != null) m_GameAudioMixer.SetFloat(AudioMixer.MusicVolume, m_Music_Slider.value);
    }

    public void Change_Sound_AudioMixer_Volume()
    {
        if (m_GameAudioMixer != null && m_Sound_Slider != null) m_GameAudioMixer.SetFloat(AudioMixer.SoundVolume, m_Sound_Slider.value);
    }
}
