using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>
/// Sound content: the game's mixer asset, each scene's sound desk with every clip wired, the settings panel's volume
/// sliders and the persistent menu player. Scene builders call these.
/// </summary>
public static class AudioContent
{
    /// <summary>Built-in levels of the mixer asset (decibels): full volume for both buses.</summary>
    public const float DefaultMusicDb = 0f, DefaultSoundDb = 0f;
    /// <summary>Fixed level of the Master bus: headroom so a busy fight reaches the limiter rarely and gently.</summary>
    public const float MasterHeadroomDb = -4f;
    /// <summary>Slider range, matching the mixer parameters: -80 dB is silence, 0 dB full volume.</summary>
    public const float SliderMinDb = AudioMixer.MinDb, SliderMaxDb = 0f;
    /// <summary>Crossfade when the music source changes track (a cutscene replacing the music, a restart).</summary>
    public const float MusicCrossfadeSeconds = 0.8f;
    /// <summary>How far the music dips while a result jingle plays over it on the music source.</summary>
    public const float JingleDuckDb = -15f;
    /// <summary>A gun source lets the last shot ring this long under the next, so a shot's tail is not cut in autofire.</summary>
    public const float GunShotOverlapSeconds = 0.06f;

    /// <summary>The game's mixer "GameAudioMixer", registered in the resources on first use.</summary>
    public static AudioMixer Mixer
    {
        get
        {
            if (Resources.Load(AudioPanel.MixerName) is AudioMixer m) return m;
            m = new AudioMixer(AudioPanel.MixerName, DefaultMusicDb, DefaultSoundDb, MasterHeadroomDb);
            Resources.Register(AudioPanel.MixerName, m);
            return m;
        }
    }

    /// <summary>The mixer is one of the game's built-in resources: it is there as soon as the game's code is loaded.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterResources() => _ = Mixer;

    /// <summary>Make sure the mixer asset exists and every clip is synthesised (call once at start-up).</summary>
    public static void Prepare()
    {
        _ = Mixer;
        SoundBank.Generate();
    }

    /// <summary>
    /// The scene's sound desk: an "AudioManager" object with its sources (music on the Music bus, effects, buttons,
    /// hands-up call and prisoners' shouts on the SFX bus) and every clip of the sound bank in place. The music starts
    /// when the desk wakes: the menu loop in "MainMenu", a random gameplay track in "GamePlay".
    /// </summary>
    public static AudioManager BuildSoundDesk(Transform parent = null)
    {
        var mixer = Mixer;
        using (Engine.BeginBuild())
        {
            var root = new GameObject("AudioManager", parent);
            // clips carry their family's loudness, so the sources play them at full volume
            var music = Source(root.transform, "Music", mixer.Music, 1f);
            music.fadeTime = MusicCrossfadeSeconds;
            music.duckForOneShotsDb = JingleDuckDb;
            var effects = Source(root.transform, "Effects", mixer.SFX, 1f);
            var buttons = Source(root.transform, "Buttons", mixer.SFX, 1f);
            var handsUp = Source(root.transform, "HandsUp", mixer.SFX, 1f);
            handsUp.clip = SoundBank.HandsUp;
            var voices = Source(root.transform, "PrisonerVoices", mixer.SFX, 1f);

            var desk = root.AddComponent<AudioManager>();
            desk.m_Music_AudioSource = music;
            desk.m_Button_AudioSource = effects;
            desk.button_Audio_Source = buttons;
            desk.handsUpAudio_Source = handsUp;
            desk.enemiesRandom_AudioSource = voices;
            desk.m_MainMenu_Music_AuioClip = SoundBank.MenuMusic;
            desk.m_GamePlay_Music_AuioClip_1 = SoundBank.GameplayMusic1;
            desk.m_GamePlay_Music_AuioClip_2 = SoundBank.GameplayMusic2;
            desk.m_LevelComplete_AuioClip = SoundBank.LevelComplete;
            desk.m_LevelFail_AuioClip = SoundBank.LevelFail;
            desk.m_Pickup_AudioClip = SoundBank.Pickup;
            desk.m_Trigger_Hit_AudioClip = SoundBank.TriggerHit;
            desk.m_TyperSound_AudioClip = SoundBank.TyperTick;
            desk.m_BoneCracker_AudioClip = SoundBank.BoneCrack;
            desk.m_BoneCracker_Takes = SoundBank.BoneCracks;
            desk.m_DoorOpening_AudioClip = SoundBank.DoorOpening;
            desk.GunPickSound = SoundBank.GunPickup;
            desk.m_Buttons_Sound_AudioClip = new[] { SoundBank.ButtonClick };
            desk.m_Male_Pain_Sound_AudioClip = SoundBank.MalePainCries;
            desk.m_CutScene_Sound_AudioClip = SoundBank.CutsceneTracks;
            desk.m_Female_Pain_AudioClip = SoundBank.FemalePain;
            desk.enemiesRandom_AudioClips = SoundBank.PrisonerShouts;
            return desk;
        }
    }

    /// <summary>
    /// Wire the settings panel's music and sound sliders to a new <see cref="AudioPanel"/> on the music slider's parent
    /// (the panel). Both sliders' values run from -80 dB to 0 dB along <see cref="SliderDb"/> and start at the mixer's
    /// current levels; moving one sets its mixer parameter to the slider value (decibels) at once.
    /// </summary>
    public static AudioPanel BindVolumeSliders(Slider music, Slider sound)
    {
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(sound);
        var mixer = Mixer;
        var host = music.transform.parent != null ? music.transform.parent.gameObject : music.gameObject;
        AudioPanel panel;
        using (Engine.BeginBuild())
        {
            panel = host.AddComponent<AudioPanel>();
            panel.m_GameAudioMixer = mixer;
            panel.m_Music_Slider = music;
            panel.m_Sound_Slider = sound;
            Range(music, mixer, AudioMixer.MusicVolume);
            Range(sound, mixer, AudioMixer.SoundVolume);
            var p = panel;
            music.onValueChanged.AddListener(_ => p.Change_Music_AudioMixer_Volume());
            sound.onValueChanged.AddListener(_ => p.Change_Sound_AudioMixer_Volume());
        }
        return panel;
    }

    /// <summary>
    /// The persistent player with the menu music and a click (kept across scene loads once awake). It outlives the
    /// scene that builds it, so a scene entered again reuses the live one instead of stacking a second player.
    /// </summary>
    public static AudiosScript BuildPersistentPlayer()
    {
        if (AudiosScript.instance != null) return AudiosScript.instance;
        var mixer = Mixer;
        using (Engine.BeginBuild())
        {
            var root = new GameObject("AudiosScript");
            var menu = Source(root.transform, "MainMenuSound", mixer.Music, 1f);
            menu.clip = SoundBank.MenuMusic;
            menu.loop = true;
            menu.fadeTime = MusicCrossfadeSeconds;
            var click = Source(root.transform, "ButtonClick", mixer.SFX, 1f);
            var s = root.AddComponent<AudiosScript>();
            s.MainMenuSound = menu;
            s.ButtonClick = click;
            s.btn_sound = SoundBank.ButtonClick;
            return s;
        }
    }

    private static AudioSource Source(Transform parent, string name, AudioMixerGroup group, float volume)
    {
        var go = new GameObject(name, parent);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = group;
        src.volume = volume;
        return src;
    }

    /// <summary>
    /// The volume sliders' curve from knob position (0..1) to decibels: perceived loudness doubles every 10 dB, so
    /// 10 * log2(position) makes loudness proportional to position over the whole travel (half way is -10 dB, a tenth
    /// is -33 dB). Only the last few thousandths reach -80 dB, silence.
    /// </summary>
    public static float SliderDb(float position)
    {
        if (!(position > 0f)) return SliderMinDb;
        if (position >= 1f) return SliderMaxDb;
        return MathF.Max(SliderMinDb, 10f * MathF.Log2(position));
    }

    /// <summary>The knob position that gives <paramref name="db"/> (the inverse of <see cref="SliderDb"/>).</summary>
    public static float SliderPosition(float db)
    {
        if (float.IsNaN(db) || db <= SliderMinDb) return 0f;
        if (db >= SliderMaxDb) return 1f;
        return MathF.Pow(2f, db / 10f);
    }

    /// <summary>The bus every effect and voice source feeds (the sound slider governs it).</summary>
    public static AudioMixerGroup EffectsBus => Mixer.SFX;

    /// <summary>A sound-effects source on <paramref name="on"/>, routed to the effects bus, silent until played.</summary>
    public static AudioSource EffectsSource(GameObject on, float volume = 1f)
    {
        var src = on.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = EffectsBus;
        src.volume = volume;
        return src;
    }

    /// <summary>Body hits sit under the shots that cause them.</summary>
    public const float BodyHitVolume = 0.6f;

    /// <summary>
    /// The thud of bullets tagged <paramref name="bulletTag"/> striking <paramref name="character"/>, on its own source on
    /// the effects bus; <paramref name="counts"/> says whether a hit is taken at that moment.
    /// </summary>
    public static HitSounds AddHitSounds(GameObject character, string bulletTag, Func<bool> counts = null)
    {
        var hits = character.AddComponent<HitSounds>();
        hits.source = EffectsSource(new GameObject("HitSounds", character.transform));
        hits.takes = SoundBank.BodyHits;
        hits.bulletTag = bulletTag;
        hits.volume = BodyHitVolume;
        hits.counts = counts;
        return hits;
    }

    /// <summary>Guards' steps sit a little under the player's own.</summary>
    public const float EnemyFootstepVolume = 0.8f;

    /// <summary>Steps for a character that moves: its own source on the effects bus and the step clips of each surface.</summary>
    public static Footsteps AddFootsteps(GameObject character, float volume)
    {
        var steps = character.AddComponent<Footsteps>();
        // on a child, so the character's own source (its gun) stays the one found on it
        steps.source = EffectsSource(new GameObject("Footsteps", character.transform));
        steps.concreteSteps = SoundBank.ConcreteFootsteps;
        steps.metalSteps = SoundBank.MetalFootsteps;
        steps.volume = volume;
        return steps;
    }

    private static void Range(Slider s, AudioMixer mixer, string parameter)
    {
        s.minValue = SliderMinDb;
        s.maxValue = SliderMaxDb;
        s.wholeNumbers = false;
        s.valueAtPosition = SliderDb;
        s.positionOfValue = SliderPosition;
        s.SetValueWithoutNotify(mixer.GetFloat(parameter, out float db) ? db : SliderMaxDb);
    }
}
