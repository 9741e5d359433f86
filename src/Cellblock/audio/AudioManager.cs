using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>The scene's sound desk. (Operations are filled in with the audio layer.)</summary>
public class AudioManager : Behaviour
{
    public static AudioManager instance;

    public void Play_Music_Audio() { }
    public void PlayGamePlay_Audio(int r) { }
    public void Play_Button_Audio() { }
    public void gunpicksound() { }
    public void Play_PickUp_Audio() { }
    public void Play_Trigger_Hit_Audio() { }
    public void Play_LevelComplete_Audio() { }
    public void Play_LevelFail_Audio() { }
    public void Play_Male_Pain_Audio() { }
    public void EnemiesRandomVoices() { }
    public void Play_Typer_Audio() { }
    public void Play_Cutscene_Audio(int index) { }
    public void Play_Bone_Crack_Audio() { }
    public void Play_Door_Opening_Audio() { }
}
