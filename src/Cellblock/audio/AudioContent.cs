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
    /// <summary>Crossfade when the music changes track: a new scene's music, a cutscene replacing it.</summary>
    public const float MusicCrossfadeSeconds = 1.2f;
    /// <summary>Rise of the music out of silence (the first menu after the splash).</summary>
    public const float MusicFadeInSeconds = 1f;
    /// <summary>How far the music dips while a result jingle plays over it on the music source.</summary>
    public const float JingleDuckDb = -15f;
    /// <summary>A gun source lets the last shot ring this long under the next, so its room tail is never cut short.</summary>
    public const float GunShotOverlapSeconds = 0.7f;

    /// <summary>Near and far distances (metres) of what is heard in the world: full level inside near, silent past far.</summary>
    public static class Reach
    {
        public const float GunNear = 5f, GunFar = 80f;
        public const float VoiceNear = 3f, VoiceFar = 45f;
        public const float StepNear = 2f, StepFar = 30f;
        public const float HitNear = 3f, HitFar = 40f;
        public const float DoorNear = 3f, DoorFar = 35f;
        public const float AlarmNear = 6f, AlarmFar = 80f;
        public const float HumNear = 1.5f, HumFar = 12f;
    }

    /// <summary>Guns differ a little from shot to shot: pitch within ±3 %, level within ±6 %.</summary>
    public const float GunPitchVariation = 0.03f, GunVolumeVariation = 0.06f;

    /// <summary>Heard from where <paramref name="src"/> stands: full level within <paramref name="near"/>, silent past <paramref name="far"/>.</summary>
    public static AudioSource Place(AudioSource src, float near, float far)
    {
        src.spatialBlend = 1f;
        src.minDistance = near;
        src.maxDistance = far;
        return src;
    }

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
    /// The scene's sound desk: an "AudioManager" object with its sources (effects, buttons, hands-up call and prisoners'
    /// shouts on the SFX bus) and every clip of the sound bank in place. Its music source is the persistent player's
    /// (<see cref="BuildPersistentPlayer"/>), which outlives the scene: the music starts when the desk wakes (the menu
    /// loop in "MainMenu", a random gameplay track in "GamePlay") by crossfading from whatever the last scene played,
    /// so a scene change never cuts it. With <paramref name="keptMusic"/> false the desk has a music source of its own
    /// that nothing plays on (the splash: silent, and no music to wait for before the first frame).
    /// </summary>
    public static AudioManager BuildSoundDesk(Transform? parent = null, bool keptMusic = true)
    {
        var mixer = Mixer;
        using (Engine.BeginBuild())
        {
            var root = new GameObject("AudioManager", parent);
            var music = keptMusic ? BuildPersistentPlayer().MainMenuSound : Source(root.transform, "Music", mixer.Music, 1f);
            // clips carry their family's loudness, so the sources play them at full volume
            // the effects source plays the player's own pickups centred; the cries and doors it plays at a place
            // (PlayOneShotAt) use its distances
            var effects = Source(root.transform, "Effects", mixer.SFX, 1f);
            effects.minDistance = Reach.VoiceNear; effects.maxDistance = Reach.VoiceFar;
            var buttons = Source(root.transform, "Buttons", mixer.SFX, 1f);
            // the guards' call-out is heard from the guard who makes it (the caller moves the source to itself)
            var handsUp = Place(Source(root.transform, "HandsUp", mixer.SFX, 1f), Reach.VoiceNear, Reach.VoiceFar);
            handsUp.clip = SoundBank.HandsUp;
            var voices = Source(root.transform, "PrisonerVoices", mixer.SFX, 1f);
            voices.minDistance = Reach.VoiceNear; voices.maxDistance = Reach.VoiceFar;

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
            desk.boneCrackTakes = SoundBank.BoneCracks;
            desk.m_DoorOpening_AudioClip = SoundBank.DoorOpening;
            desk.GunPickSound = SoundBank.GunPickup;
            desk.m_Buttons_Sound_AudioClip = new[] { SoundBank.ButtonClick };
            desk.m_Male_Pain_Sound_AudioClip = SoundBank.MalePainCries;
            desk.m_CutScene_Sound_AudioClip = SoundBank.CutsceneTracks;
            desk.m_Female_Pain_AudioClip = SoundBank.FemalePain;
            desk.alarmClip = SoundBank.Alarm;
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

    private static AudiosScript? persistentPlayer;

    /// <summary>
    /// The persistent player (kept across scene loads once awake): the game's one music source, which every scene's
    /// sound desk plays its music on, and a click. It outlives the scene that builds it, so a scene entered again
    /// reuses the live one instead of stacking a second player. The music source loops, crossfades from one track to
    /// the next, rises out of silence rather than starting at full level, and dips under the result jingles.
    /// </summary>
    public static AudiosScript BuildPersistentPlayer()
    {
        if (AudiosScript.instance != null) return AudiosScript.instance;
        // built earlier in this same scene build, not awake yet
        if (persistentPlayer != null) return persistentPlayer;
        var mixer = Mixer;
        using (Engine.BeginBuild())
        {
            var root = new GameObject("AudiosScript");
            var music = Source(root.transform, "MainMenuSound", mixer.Music, 1f);
            music.clip = SoundBank.MenuMusic;
            music.loop = true;
            music.fadeTime = MusicCrossfadeSeconds;
            music.fadeInTime = MusicFadeInSeconds;
            music.duckForOneShotsDb = JingleDuckDb;
            var click = Source(root.transform, "ButtonClick", mixer.SFX, 1f);
            var s = root.AddComponent<AudiosScript>();
            s.MainMenuSound = music;
            s.ButtonClick = click;
            s.btn_sound = SoundBank.ButtonClick;
            persistentPlayer = s;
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
    /// the effects bus; <paramref name="counts"/> says whether a hit is taken at that moment. <paramref name="placed"/>:
    /// heard from the character (others); otherwise centred (the player's own).
    /// </summary>
    public static HitSounds AddHitSounds(GameObject character, string bulletTag, Func<bool>? counts = null, bool placed = true)
    {
        var hits = character.AddComponent<HitSounds>();
        var holder = new GameObject("HitSounds", character.transform);
        holder.transform.localPosition = new System.Numerics.Vector3(0, 1.2f, 0); // the body, not the feet
        hits.source = EffectsSource(holder);
        if (placed) Place(hits.source, Reach.HitNear, Reach.HitFar);
        hits.takes = SoundBank.BodyHits;
        hits.bulletTag = bulletTag;
        hits.volume = BodyHitVolume;
        hits.counts = counts;
        return hits;
    }

    /// <summary>Guards' steps sit a little under the player's own.</summary>
    public const float EnemyFootstepVolume = 0.8f;

    /// <summary>Each step differs a little in pitch (±6 %).</summary>
    public const float StepPitchVariation = 0.06f;

    /// <summary>
    /// Steps for a character that moves: its own source on the effects bus and the step clips of each surface.
    /// <paramref name="placed"/>: heard from the character's feet (others); otherwise centred (the player's own).
    /// </summary>
    public static Footsteps AddFootsteps(GameObject character, float volume, bool placed = true)
    {
        var steps = character.AddComponent<Footsteps>();
        // on a child, so the character's own source (its gun) stays the one found on it
        steps.source = EffectsSource(new GameObject("Footsteps", character.transform));
        steps.source.pitchVariation = StepPitchVariation;
        if (placed) Place(steps.source, Reach.StepNear, Reach.StepFar);
        steps.concreteSteps = SoundBank.ConcreteFootsteps;
        steps.metalSteps = SoundBank.MetalFootsteps;
        steps.volume = volume;
        return steps;
    }

    /// <summary>
    /// A gun's report on <paramref name="on"/>: its takes drawn at random, each shot a little different in pitch and level,
    /// the last shot's room tail ringing on under the next. <paramref name="placed"/>: heard from where the gun is
    /// (the guards'); otherwise centred (the player's own).
    /// </summary>
    public static AudioSource GunSource(GameObject on, AudioClip[] takes, bool placed)
    {
        var gun = EffectsSource(on);
        gun.clipVariants = takes;
        gun.clip = takes.Length > 0 ? takes[0] : null;
        gun.overlapTime = GunShotOverlapSeconds;
        gun.pitchVariation = GunPitchVariation;
        gun.volumeVariation = GunVolumeVariation;
        if (placed) Place(gun, Reach.GunNear, Reach.GunFar);
        return gun;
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
