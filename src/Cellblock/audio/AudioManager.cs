using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>
/// The scene's sound desk: background music (menu loop, or one of two gameplay tracks drawn at random per scene load),
/// effect one-shots, level result jingles, cutscene tracks and the prisoners' shouts. One per scene; a second desk in
/// the same scene destroys itself. Sources and clips are scene data. Sounds that happen somewhere in the world (a cry
/// where a guard fell, a shout from a cell, a door) have overloads taking that place, heard from there.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public AudioSource? m_Music_AudioSource;
    public AudioSource? m_Button_AudioSource;
    public AudioClip? m_MainMenu_Music_AuioClip;
    public AudioClip? m_GamePlay_Music_AuioClip_1, m_GamePlay_Music_AuioClip_2;
    public AudioClip? m_LevelComplete_AuioClip, m_LevelFail_AuioClip;
    public AudioClip? m_Pickup_AudioClip;
    public AudioClip? m_Trigger_Hit_AudioClip;
    public AudioClip? m_TyperSound_AudioClip;
    public AudioClip? m_BoneCracker_AudioClip;
    /// <summary>Takes of the bone crack, one drawn at random each time; empty plays <see cref="m_BoneCracker_AudioClip"/>.</summary>
    public AudioClip[] boneCrackTakes = Array.Empty<AudioClip>();
    public AudioClip? m_DoorOpening_AudioClip;
    public AudioClip? GunPickSound;
    public AudioClip[] m_Buttons_Sound_AudioClip = Array.Empty<AudioClip>();
    public AudioClip[] m_Male_Pain_Sound_AudioClip = Array.Empty<AudioClip>();
    public AudioClip[] m_CutScene_Sound_AudioClip = Array.Empty<AudioClip>();
    public AudioClip? m_Female_Pain_AudioClip;
    /// <summary>The klaxon of a raised alarm.</summary>
    public AudioClip? alarmClip;
    public AudioSource? handsUpAudio_Source;
    public AudioClip[] enemiesRandom_AudioClips = Array.Empty<AudioClip>();
    public AudioSource? enemiesRandom_AudioSource;
    public AudioSource? button_Audio_Source;
    /// <summary>The last gameplay track drawn, 0 or 1.</summary>
    internal int random;

    public const string MainMenuScene = "MainMenu", GamePlayScene = "GamePlay";

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static AudioManager() => Engine.OnSceneUnload(static () => instance = null);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            // the scene already has its sound desk
            Destroy(gameObject);
            return;
        }
        instance = this;
        Play_Music_Audio();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Choose and start the scene's music: the menu clip in the menu, a random track in the gameplay scene.</summary>
    public void Play_Music_Audio()
    {
        if (m_Music_AudioSource != null && SceneManager.GetActiveScene().name == MainMenuScene)
            m_Music_AudioSource.clip = m_MainMenu_Music_AuioClip;
        random = GameRandom.Range(0, 2);
        PlayGamePlay_Audio(random);
    }

    /// <summary>
    /// In the gameplay scene pick track 2 for 1, else track 1; in every scene start the music looping. The music
    /// source may be the persistent player's, still playing the last scene's music: a different track crossfades in,
    /// the same track plays on where it is rather than jumping back to its start.
    /// </summary>
    public void PlayGamePlay_Audio(int r)
    {
        var music = m_Music_AudioSource;
        if (music == null) return;
        if (SceneManager.GetActiveScene().name == GamePlayScene)
            music.clip = r == 1 ? m_GamePlay_Music_AuioClip_2 : m_GamePlay_Music_AuioClip_1;
        if (!(music.isPlayingClip && music.playingClip == music.clip && music.clip != null)) music.Play();
        music.loop = true;
    }

    public void Play_Button_Audio()
    {
        if (button_Audio_Source != null && m_Buttons_Sound_AudioClip != null && m_Buttons_Sound_AudioClip.Length > 0)
            button_Audio_Source.PlayOneShot(m_Buttons_Sound_AudioClip[0]);
    }

    public void gunpicksound() => Effect(GunPickSound);
    public void Play_PickUp_Audio() => Effect(m_Pickup_AudioClip);
    public void Play_Trigger_Hit_Audio() => Effect(m_Trigger_Hit_AudioClip);

    public void Play_LevelComplete_Audio() { if (m_Music_AudioSource != null) m_Music_AudioSource.PlayOneShot(m_LevelComplete_AuioClip); }
    public void Play_LevelFail_Audio() { if (m_Music_AudioSource != null) m_Music_AudioSource.PlayOneShot(m_LevelFail_AuioClip); }

    /// <summary>A random male pain cry; nothing when the list is empty.</summary>
    public void Play_Male_Pain_Audio()
    {
        var list = m_Male_Pain_Sound_AudioClip;
        if (list == null || list.Length == 0) return;
        Effect(list[GameRandom.Range(0, list.Length)]);
    }

    /// <summary>A random male pain cry from the world point <paramref name="at"/> (where the guard fell).</summary>
    public void Play_Male_Pain_Audio(Vector3 at)
    {
        var list = m_Male_Pain_Sound_AudioClip;
        if (list == null || list.Length == 0) return;
        EffectAt(list[GameRandom.Range(0, list.Length)], at);
    }

    /// <summary>A random prisoner's shout; nothing when the list is empty.</summary>
    public void EnemiesRandomVoices()
    {
        var list = enemiesRandom_AudioClips;
        if (list == null || list.Length == 0 || enemiesRandom_AudioSource == null) return;
        enemiesRandom_AudioSource.PlayOneShot(list[GameRandom.Range(0, list.Length)]);
    }

    /// <summary>A random prisoner's shout from the world point <paramref name="from"/>.</summary>
    public void EnemiesRandomVoices(Vector3 from)
    {
        var list = enemiesRandom_AudioClips;
        if (list == null || list.Length == 0 || enemiesRandom_AudioSource == null) return;
        enemiesRandom_AudioSource.PlayOneShotAt(list[GameRandom.Range(0, list.Length)], from);
    }

    /// <summary>
    /// One tick of a counting-up number: the previous tick fades out so ticks never stack, while a cry, a door or a
    /// pickup still sounding on the effects source plays on.
    /// </summary>
    public void Play_Typer_Audio()
    {
        if (m_Button_AudioSource == null) return;
        m_Button_AudioSource.StopOneShots(m_TyperSound_AudioClip);
        m_Button_AudioSource.PlayOneShot(m_TyperSound_AudioClip);
    }

    /// <summary>End the counting-up tick, leaving the effects source's other sounds alone.</summary>
    public void StopTyperAudio()
    {
        if (m_Button_AudioSource != null) m_Button_AudioSource.StopOneShots(m_TyperSound_AudioClip);
    }

    /// <summary>Replace the music with cutscene track <paramref name="index"/>; an index outside the list is ignored.</summary>
    public void Play_Cutscene_Audio(int index)
    {
        var list = m_CutScene_Sound_AudioClip;
        if (m_Music_AudioSource == null || list == null || index < 0 || index >= list.Length) return;
        m_Music_AudioSource.clip = list[index];
        m_Music_AudioSource.Play();
    }

    /// <summary>A bone crack: a random take when there are several, so repeated blows never sound copied.</summary>
    public void Play_Bone_Crack_Audio()
    {
        var takes = boneCrackTakes;
        Effect(takes is { Length: > 0 } ? takes[AudioSystem.Variation(takes.Length)] : m_BoneCracker_AudioClip);
    }
    public void Play_Door_Opening_Audio() => Effect(m_DoorOpening_AudioClip);
    /// <summary>A door opening at the world point <paramref name="at"/>.</summary>
    public void Play_Door_Opening_Audio(Vector3 at) => EffectAt(m_DoorOpening_AudioClip, at);
    /// <summary>The alarm going off at the world point <paramref name="at"/> (the camera that raised it).</summary>
    public void PlayAlarmAudio(Vector3 at) => EffectAt(alarmClip, at);

    private void Effect(AudioClip? clip)
    {
        if (m_Button_AudioSource != null) m_Button_AudioSource.PlayOneShot(clip);
    }

    private void EffectAt(AudioClip? clip, Vector3 at)
    {
        if (m_Button_AudioSource != null) m_Button_AudioSource.PlayOneShotAt(clip, at);
    }
}
