using System.Diagnostics;
using Cellblock.Platform;
using static Cellblock.Audio.Synth;

namespace Cellblock.Audio;

/// <summary>
/// Every sound of the game, synthesised in code from fixed seeds (the same samples every run) and brought to its
/// family's loudness. Every clip is handed out on first use and a few background workers start making the samples
/// in order of need; a clip played before they reach it is made on the spot. <see cref="Generate"/> waits for all of it and <see cref="GenerationMilliseconds"/>
/// says how long that took. <see cref="ExportWav"/> writes the bank as WAV files for listening.
/// </summary>
public static class SoundBank
{
    // ------------------------------------------------------------ the clips
    public static AudioClip MenuMusic => Known("music_menu");
    public static AudioClip GameplayMusic1 => Known("music_gameplay_1");
    public static AudioClip GameplayMusic2 => Known("music_gameplay_2");
    public static AudioClip CutsceneTrack1 => Known("cutscene_1");
    public static AudioClip CutsceneTrack2 => Known("cutscene_2");
    public static AudioClip LevelComplete => Known("jingle_level_complete");
    public static AudioClip LevelFail => Known("jingle_level_fail");
    public static AudioClip ButtonClick => Known("ui_button_click");
    public static AudioClip Pickup => Known("fx_pickup");
    public static AudioClip TriggerHit => Known("fx_trigger_hit");
    public static AudioClip GunPickup => Known("fx_gun_pickup");
    public static AudioClip TyperTick => Known("ui_typer_tick");
    public static AudioClip BoneCrack => Known("fx_bone_crack_1");
    public static AudioClip DoorOpening => Known("fx_door_opening");
    /// <summary>The first of the player's gunshots.</summary>
    public static AudioClip BulletShot => Known("fx_gunshot_1");
    public static AudioClip FemalePain => Known("voice_female_pain");
    public static AudioClip HandsUp => Known("voice_hands_up");
    public static AudioClip KeypadPress => Known("ui_keypad_press");
    public static AudioClip KeypadAccepted => Known("ui_keypad_accepted");
    public static AudioClip KeypadWrong => Known("ui_keypad_wrong");
    public static AudioClip PickPress => Known("ui_pick_press");
    public static AudioClip PickPin => Known("ui_pick_pin");
    public static AudioClip PickUnlock => Known("ui_pick_unlock");
    /// <summary>The klaxon of a raised alarm.</summary>
    public static AudioClip Alarm => Known("fx_alarm");
    /// <summary>The electric buzz of a live laser beam (a seamless loop).</summary>
    public static AudioClip LaserHum => Known("amb_laser_hum");
    /// <summary>A laser beam burning whoever walks into it.</summary>
    public static AudioClip LaserZap => Known("fx_laser_zap");

    /// <summary>Male pain cries (a fresh array each call, so a scene may edit its own list).</summary>
    public static AudioClip[] MalePainCries => Many("voice_male_pain_", 4);
    /// <summary>Prisoners' shouts.</summary>
    public static AudioClip[] PrisonerShouts => Many("voice_prisoner_shout_", 4);
    /// <summary>Cutscene tracks by index.</summary>
    public static AudioClip[] CutsceneTracks => new[] { CutsceneTrack1, CutsceneTrack2 };
    /// <summary>The player's gunshots: one report, several takes, picked at random per shot.</summary>
    public static AudioClip[] GunShots => Many("fx_gunshot_", 4);
    /// <summary>The guards' guns: a darker, slightly further-off report.</summary>
    public static AudioClip[] EnemyGunShots => Many("fx_enemy_gunshot_", 3);
    /// <summary>Steps on concrete floors.</summary>
    public static AudioClip[] ConcreteFootsteps => Many("fx_footstep_concrete_", 4);
    /// <summary>Steps on metal floors (gratings, stairs).</summary>
    public static AudioClip[] MetalFootsteps => Many("fx_footstep_metal_", 3);
    /// <summary>Bone cracks.</summary>
    public static AudioClip[] BoneCracks => Many("fx_bone_crack_", 3);
    /// <summary>A bullet striking a body.</summary>
    public static AudioClip[] BodyHits => Many("fx_body_hit_", 3);

    // ------------------------------------------------------------ families

    /// <summary>The player's gun: its takes share a few voices, and shots of one frame are one report.</summary>
    public static readonly VoiceGroup PlayerGunFamily = new("player gunshot", 6);
    /// <summary>The guards' guns: a volley of one frame is one louder report, not a stack of them.</summary>
    public static readonly VoiceGroup GuardGunFamily = new("guard gunshot", 6);
    public static readonly VoiceGroup FootstepFamily = new("footstep", 8);
    public static readonly VoiceGroup BodyHitFamily = new("body hit", 4);
    public static readonly VoiceGroup PainFamily = new("pain", 3);
    public static readonly VoiceGroup ShoutFamily = new("shout", 3);
    public static readonly VoiceGroup BoneCrackFamily = new("bone crack", 3);

    /// <summary>The family a clip of the bank belongs to, by its name (null: a family of its own).</summary>
    internal static VoiceGroup? GroupOf(string name) => name switch
    {
        _ when name.StartsWith("fx_gunshot_", StringComparison.Ordinal) => PlayerGunFamily,
        _ when name.StartsWith("fx_enemy_gunshot_", StringComparison.Ordinal) => GuardGunFamily,
        _ when name.StartsWith("fx_footstep_", StringComparison.Ordinal) => FootstepFamily,
        _ when name.StartsWith("fx_body_hit_", StringComparison.Ordinal) => BodyHitFamily,
        _ when name.StartsWith("voice_male_pain_", StringComparison.Ordinal) || name == "voice_female_pain" => PainFamily,
        _ when name.StartsWith("voice_prisoner_shout_", StringComparison.Ordinal) => ShoutFamily,
        _ when name.StartsWith("fx_bone_crack_", StringComparison.Ordinal) => BoneCrackFamily,
        _ => null,
    };

    // ------------------------------------------------------------ loudness

    /// <summary>What a clip is for; each family has its loudness target.</summary>
    public enum Family { Music, Jingle, Effect, Voice, Interface, Foley, Gunshot }

    /// <summary>
    /// Loudness each family is made to (LUFS, see <see cref="Synth.Loudness"/>): effects and voices up front, interface
    /// sounds under them, music under everything it accompanies; jingles above the ducked music, steps well below shots.
    /// Gunshots sit a decibel under the other effects: their crack already stands at the peak ceiling, and the 400 ms
    /// that loudness is measured over reads an impulse low, so a shot at the effects' level would need its crack
    /// crushed under the ceiling to get there.
    /// </summary>
    public static float TargetLufs(Family f) => f switch
    {
        Family.Music => -23f,
        Family.Jingle => -18f,
        Family.Effect or Family.Voice => -16f,
        Family.Gunshot => -17f,
        Family.Interface => -20f,
        _ => -24f,
    };

    /// <summary>
    /// No clip's true peak (between the samples too, 4x oversampled) passes this: -1.2 dBTP, a fifth of a decibel under
    /// -1 dBTP for the rounding of a 16-bit export and for meters that estimate the waveform a little differently.
    /// </summary>
    public const float PeakCap = 0.871f;

    /// <summary>The family of a clip of the bank, by name (null when it is not one).</summary>
    public static Family? FamilyOf(string name)
    {
        for (int i = 0; i < recipes.Length; i++) if (recipes[i].name == name) return recipes[i].family;
        return null;
    }

    /// <summary>Every clip, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All { get { Generate(); return Shared.All; } }

    /// <summary>Wall-clock milliseconds the last generation took (0 until generated).</summary>
    public static double GenerationMilliseconds { get; private set; }

    // ------------------------------------------------------------ songs

    // the music recipes below play these, so they are set before the recipe table

    private static readonly Song MenuSong = new()
    {
        bpm = 100, bars = 8, form = "AABA",
        chords = new[] { new[] { 57, 60, 64, 67 }, new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 53, 57, 60, 64 },
                         new[] { 55, 60, 64, 71 }, new[] { 55, 60, 64, 71 }, new[] { 55, 59, 62, 67 }, new[] { 55, 59, 62, 66 } },
        roots = new[] { 45, 45, 41, 41, 48, 48, 43, 43 },
        chordsB = new[] { new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 67 }, new[] { 52, 55, 59, 64 }, new[] { 57, 60, 64, 69 },
                          new[] { 53, 57, 60, 65 }, new[] { 55, 60, 62, 67 }, new[] { 52, 56, 59, 64 }, new[] { 52, 56, 59, 62 } },
        rootsB = new[] { 41, 43, 40, 45, 41, 43, 40, 40 },
        kick = "x.........x.....", snare = "....x.......x...", hat = "..x...x...x...x.", hatB = "x.x.x.x.x.x.x.x.",
        bass = "x.....x...x...o.", bassB = "x...x...x...x.o.", arp = "0.1.2.3.4.3.2.1.", arpB = "0..1..2.4..2..1.",
        melody = new (int, int, int)[]
        {
            (0, 4, 76), (4, 2, 74), (6, 2, 72), (8, 8, 76), (32, 4, 72), (36, 2, 71), (38, 2, 69), (40, 8, 72),
            (64, 4, 71), (68, 4, 72), (72, 8, 74), (96, 4, 74), (100, 4, 71), (104, 8, 67),
        },
        melodyB = new (int, int, int)[]
        {
            (0, 6, 77), (8, 4, 76), (12, 4, 74), (16, 8, 74), (32, 6, 76), (40, 4, 72), (44, 4, 71), (48, 8, 69),
            (64, 6, 77), (72, 4, 76), (76, 4, 74), (80, 8, 72), (96, 8, 71), (104, 8, 68),
        },
        padAmp = 0.06f, bassAmp = 0.13f, arpAmp = 0.06f, leadAmp = 0.06f, kickAmp = 0.28f, snareAmp = 0.1f, hatAmp = 0.06f,
        padAttack = 0.35f, peak = 0.62f, padTop = 7000f, top = 9000f, presenceDb = 11f,
    };

    private static readonly Song Gameplay1Song = new()
    {
        bpm = 124, bars = 8, form = "AABACABA",
        chords = new[] { new[] { 50, 53, 57 }, new[] { 50, 53, 58 }, new[] { 48, 53, 57 }, new[] { 48, 52, 55 } },
        roots = new[] { 38, 34, 41, 36 },
        chordsB = new[] { new[] { 46, 50, 53 }, new[] { 48, 52, 55 }, new[] { 45, 49, 52 }, new[] { 50, 53, 57 } },
        rootsB = new[] { 46, 48, 45, 38 },
        // the breakdown: down to the subdominant, the kick and snare out, the arpeggio over long bass notes
        chordsC = new[] { new[] { 46, 50, 55 }, new[] { 46, 50, 53 }, new[] { 45, 48, 53 }, new[] { 45, 49, 52 } },
        rootsC = new[] { 43, 46, 41, 45 },
        hatC = "x...x...x...x...", bassC = "x.......x.......", arpC = "0.2.4.2.1.3.5.3.",
        kick = "x...x...x...x...", snare = "....x.......x...", hat = "x.xxx.xxx.xxx.xx", openHat = "..............x.",
        hatB = "xxxxxxxxxxxxxxxx",
        bass = "x.o.x.o.x.o.x.ox", bassB = "x..xx..xx..xx.o.", arp = "", arpB = "0.1.2.1.0.1.2.4.",
        melody = new (int, int, int)[]
        {
            // bars 5-8: a short hook over the same changes
            (64, 2, 69), (66, 2, 72), (68, 4, 74), (72, 2, 72), (74, 2, 70), (76, 4, 69),
            (80, 2, 65), (82, 2, 69), (84, 4, 72), (88, 2, 70), (90, 2, 69), (92, 4, 67),
            (96, 2, 69), (98, 2, 72), (100, 4, 74), (104, 2, 77), (106, 2, 76), (108, 4, 74),
            (112, 4, 72), (116, 4, 67), (120, 8, 69),
        },
        // the hook's variation: a call in the first four bars, the hook answering with a new ending
        melodyAlt = new (int, int, int)[]
        {
            (0, 2, 69), (2, 2, 72), (4, 4, 74), (8, 4, 72), (12, 4, 69), (16, 2, 70), (18, 2, 74), (20, 4, 77), (24, 8, 74),
            (32, 2, 72), (34, 2, 69), (36, 4, 65), (40, 8, 69), (48, 4, 67), (52, 4, 72), (56, 8, 72),
            (64, 2, 69), (66, 2, 72), (68, 4, 74), (72, 2, 76), (74, 2, 77), (76, 4, 76), (80, 2, 74), (82, 2, 72), (84, 4, 69), (88, 8, 72),
            (96, 2, 74), (98, 2, 77), (100, 4, 79), (104, 2, 77), (106, 2, 76), (108, 4, 74), (112, 4, 76), (116, 4, 73), (120, 8, 74),
        },
        melodyC = new (int, int, int)[]
        {
            (0, 12, 74), (16, 12, 72), (32, 12, 70), (48, 8, 69), (56, 8, 73), (64, 12, 74), (80, 12, 77), (96, 8, 76), (104, 8, 74), (112, 16, 73),
        },
        melodyB = new (int, int, int)[]
        {
            (0, 6, 74), (6, 2, 72), (8, 8, 70), (16, 6, 72), (22, 2, 70), (24, 8, 69),
            (32, 6, 73), (38, 2, 72), (40, 8, 69), (48, 4, 74), (52, 4, 77), (56, 8, 76),
            (64, 6, 74), (70, 2, 72), (72, 8, 70), (80, 6, 72), (86, 2, 74), (88, 8, 76),
            (96, 4, 77), (100, 4, 76), (104, 4, 73), (108, 4, 76), (112, 16, 74),
        },
        padAmp = 0.055f, bassAmp = 0.15f, arpAmp = 0.05f, leadAmp = 0.075f, kickAmp = 0.34f, snareAmp = 0.17f, hatAmp = 0.06f,
        leadWave = Wave.Square, bassCutoff = 1700f, echoBeats = 0.75f, peak = 0.7f,
    };

    private static readonly Song Gameplay2Song = new()
    {
        bpm = 108, bars = 8, form = "AABBCABA",
        chords = new[] { new[] { 52, 55, 59, 62 }, new[] { 48, 52, 55, 59 }, new[] { 50, 55, 59, 62 }, new[] { 50, 54, 57, 62 } },
        roots = new[] { 40, 36, 43, 38 },
        chordsB = new[] { new[] { 48, 52, 55, 59 }, new[] { 50, 53, 57, 60 }, new[] { 52, 55, 59, 62 }, new[] { 47, 50, 54, 59 } },
        rootsB = new[] { 36, 38, 40, 35 },
        chordsC = new[] { new[] { 45, 48, 52, 55 }, new[] { 48, 52, 55, 59 }, new[] { 50, 54, 57, 62 }, new[] { 47, 50, 54, 59 } },
        rootsC = new[] { 45, 48, 50, 47 },
        hatC = "x.x.x.x.x.x.x.x.", bassC = "x.......x...x...", arpC = "0.1.2.3.4.3.2.1.",
        kick = "x..x..x...x.....", snare = "....x..x....x...", hat = "x.x.x.x.x.x.x.xx", hatB = "x.xxx.xxx.xxx.xx",
        bass = "x..x..o...x.f.x.", bassB = "x.x...o.x.x...o.", arp = "0..2..1..3..2...", arpB = "0.2.1.3.0.2.1.3.",
        melody = new (int, int, int)[]
        {
            (68, 3, 71), (71, 3, 74), (74, 2, 76), (76, 4, 74), (82, 2, 71), (84, 3, 67), (87, 3, 69), (90, 6, 71),
            (100, 3, 74), (103, 3, 76), (106, 2, 79), (108, 4, 78), (114, 2, 74), (116, 4, 76), (120, 8, 74),
        },
        melodyB = new (int, int, int)[]
        {
            (0, 4, 72), (4, 4, 71), (8, 8, 67), (16, 4, 69), (20, 4, 72), (24, 8, 74),
            (32, 4, 76), (36, 4, 74), (40, 8, 71), (48, 4, 71), (52, 4, 74), (56, 8, 78),
            (64, 4, 79), (68, 4, 76), (72, 8, 72), (80, 4, 74), (84, 4, 72), (88, 8, 71),
            (96, 6, 72), (102, 2, 74), (104, 8, 76), (112, 16, 75),
        },
        melodyAlt = new (int, int, int)[]
        {
            (0, 3, 67), (3, 3, 71), (6, 2, 74), (8, 8, 71), (16, 3, 72), (19, 3, 71), (22, 2, 67), (24, 8, 64),
            (32, 3, 67), (35, 3, 71), (38, 2, 74), (40, 4, 76), (44, 4, 74), (48, 3, 72), (51, 3, 71), (54, 2, 69), (56, 8, 71),
            (68, 3, 74), (71, 3, 76), (74, 2, 79), (76, 4, 78), (82, 2, 74), (84, 3, 71), (87, 3, 72), (90, 6, 74),
            (100, 3, 76), (103, 3, 74), (106, 2, 71), (108, 4, 72), (114, 2, 71), (116, 4, 69), (120, 8, 71),
        },
        melodyC = new (int, int, int)[]
        {
            (0, 12, 72), (16, 12, 71), (32, 12, 69), (48, 8, 71), (56, 8, 74), (64, 12, 76), (80, 12, 74), (96, 8, 72), (104, 8, 71), (112, 16, 71),
        },
        padAmp = 0.05f, bassAmp = 0.16f, arpAmp = 0.055f, leadAmp = 0.07f, kickAmp = 0.34f, snareAmp = 0.15f, hatAmp = 0.055f,
        arpWave = Wave.Bell, leadWave = Wave.Triangle, bassCutoff = 1500f, echoBeats = 0.5f, peak = 0.7f, presenceDb = 6f,
    };

    private static readonly Song Cutscene1Song = new()
    {
        bpm = 70, bars = 5, form = "AB",
        chords = new[] { new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 43, 50, 55, 58 }, new[] { 45, 49, 52, 57 }, new[] { 50, 53, 57, 62 } },
        roots = new[] { 38, 34, 31, 33, 38 },
        chordsB = new[] { new[] { 46, 50, 53, 57 }, new[] { 43, 46, 50, 55 }, new[] { 45, 48, 52, 57 }, new[] { 45, 49, 52, 55 }, new[] { 50, 53, 57, 62 } },
        rootsB = new[] { 34, 31, 33, 33, 38 },
        kick = "x..x............", hat = "x...x...x...x...", bass = "x...............",
        arp = "..............", arpB = "0...1...2...1...",
        melody = new (int, int, int)[] { (8, 8, 69), (24, 8, 70), (40, 8, 67), (56, 6, 69), (62, 2, 73), (64, 16, 74) },
        melodyB = new (int, int, int)[] { (0, 8, 74), (8, 8, 72), (16, 8, 70), (32, 8, 69), (48, 6, 73), (54, 2, 72), (56, 8, 73), (64, 16, 74) },
        padAmp = 0.07f, bassAmp = 0.12f, arpAmp = 0.04f, leadAmp = 0.05f, kickAmp = 0.26f, hatAmp = 0.03f,
        padAttack = 0.9f, padOctave = 12, leadWave = Wave.Triangle, drone = 38, echoBeats = 1.5f, peak = 0.6f,
    };

    private static readonly Song Cutscene2Song = new()
    {
        bpm = 84, bars = 6, form = "AB",
        chords = new[] { new[] { 48, 52, 55, 60 }, new[] { 47, 50, 55, 59 }, new[] { 45, 48, 52, 57 }, new[] { 45, 48, 53, 57 }, new[] { 48, 52, 55, 60 }, new[] { 47, 50, 55, 62 } },
        roots = new[] { 36, 43, 45, 41, 36, 43 },
        chordsB = new[] { new[] { 45, 48, 52, 57 }, new[] { 41, 45, 48, 53 }, new[] { 43, 47, 50, 55 }, new[] { 48, 52, 55, 60 }, new[] { 45, 48, 53, 57 }, new[] { 43, 47, 50, 55 } },
        rootsB = new[] { 45, 41, 43, 36, 41, 43 },
        kick = "x.......x.......", hat = "....x.......x...", bass = "x.......x.......", arp = "0.1.2.4.3.2.1.2.", arpB = "4.3.2.1.2.3.4.3.",
        melodyB = new (int, int, int)[] { (0, 8, 72), (8, 8, 71), (16, 16, 69), (32, 8, 72), (40, 8, 74), (48, 16, 76), (64, 8, 74), (72, 8, 72), (80, 16, 71) },
        padAmp = 0.06f, bassAmp = 0.12f, arpAmp = 0.055f, leadAmp = 0.05f, kickAmp = 0.22f, hatAmp = 0.03f,
        padAttack = 0.5f, echoBeats = 0.75f, peak = 0.6f,
    };

    // ------------------------------------------------------------ generation

    private static readonly (string name, Family family, Func<Random, float[]> make)[] recipes =
    {
        ("music_menu", Family.Music, r => RenderSong(MenuSong, r)),
        ("music_gameplay_1", Family.Music, r => RenderSong(Gameplay1Song, r)),
        ("music_gameplay_2", Family.Music, r => RenderSong(Gameplay2Song, r)),
        ("cutscene_1", Family.Music, r => RenderSong(Cutscene1Song, r)),
        ("cutscene_2", Family.Music, r => RenderSong(Cutscene2Song, r)),
        ("jingle_level_complete", Family.Jingle, MakeLevelComplete),
        ("jingle_level_fail", Family.Jingle, MakeLevelFail),
        ("ui_button_click", Family.Interface, MakeButtonClick),
        ("fx_pickup", Family.Effect, MakePickup),
        ("fx_trigger_hit", Family.Effect, MakeTriggerHit),
        ("fx_gun_pickup", Family.Effect, MakeGunPickup),
        ("ui_typer_tick", Family.Interface, MakeTyperTick),
        ("fx_bone_crack_1", Family.Effect, r => MakeBoneCrack(r, 0)),
        ("fx_bone_crack_2", Family.Effect, r => MakeBoneCrack(r, 1)),
        ("fx_bone_crack_3", Family.Effect, r => MakeBoneCrack(r, 2)),
        ("fx_door_opening", Family.Effect, MakeDoorOpening),
        ("fx_body_hit_1", Family.Effect, r => MakeBodyHit(r, 0)),
        ("fx_body_hit_2", Family.Effect, r => MakeBodyHit(r, 1)),
        ("fx_body_hit_3", Family.Effect, r => MakeBodyHit(r, 2)),
        ("fx_gunshot_1", Family.Gunshot, r => MakeGunshot(r, 0, false)),
        ("fx_gunshot_2", Family.Gunshot, r => MakeGunshot(r, 1, false)),
        ("fx_gunshot_3", Family.Gunshot, r => MakeGunshot(r, 2, false)),
        ("fx_gunshot_4", Family.Gunshot, r => MakeGunshot(r, 3, false)),
        ("fx_enemy_gunshot_1", Family.Gunshot, r => MakeGunshot(r, 0, true)),
        ("fx_enemy_gunshot_2", Family.Gunshot, r => MakeGunshot(r, 1, true)),
        ("fx_enemy_gunshot_3", Family.Gunshot, r => MakeGunshot(r, 2, true)),
        ("voice_male_pain_1", Family.Voice, r => MalePain(r, 0)),
        ("voice_male_pain_2", Family.Voice, r => MalePain(r, 1)),
        ("voice_male_pain_3", Family.Voice, r => MalePain(r, 2)),
        ("voice_male_pain_4", Family.Voice, r => MalePain(r, 3)),
        ("voice_female_pain", Family.Voice, MakeFemalePain),
        ("voice_prisoner_shout_1", Family.Voice, r => Shout(r, 0)),
        ("voice_prisoner_shout_2", Family.Voice, r => Shout(r, 1)),
        ("voice_prisoner_shout_3", Family.Voice, r => Shout(r, 2)),
        ("voice_prisoner_shout_4", Family.Voice, r => Shout(r, 3)),
        ("voice_hands_up", Family.Voice, MakeHandsUp),
        ("ui_keypad_press", Family.Interface, MakeKeypadPress),
        ("ui_keypad_accepted", Family.Interface, MakeKeypadAccepted),
        ("ui_keypad_wrong", Family.Interface, MakeKeypadWrong),
        ("ui_pick_press", Family.Interface, MakePickPress),
        ("ui_pick_pin", Family.Interface, MakePickPin),
        ("ui_pick_unlock", Family.Interface, MakePickUnlock),
        ("fx_footstep_concrete_1", Family.Foley, r => MakeFootstep(r, 0, false)),
        ("fx_footstep_concrete_2", Family.Foley, r => MakeFootstep(r, 1, false)),
        ("fx_footstep_concrete_3", Family.Foley, r => MakeFootstep(r, 2, false)),
        ("fx_footstep_concrete_4", Family.Foley, r => MakeFootstep(r, 3, false)),
        ("fx_footstep_metal_1", Family.Foley, r => MakeFootstep(r, 0, true)),
        ("fx_footstep_metal_2", Family.Foley, r => MakeFootstep(r, 1, true)),
        ("fx_footstep_metal_3", Family.Foley, r => MakeFootstep(r, 2, true)),
        ("fx_alarm", Family.Effect, MakeAlarm),
        ("amb_laser_hum", Family.Foley, MakeLaserHum),
        ("fx_laser_zap", Family.Effect, MakeLaserZap),
    };

    /// <summary>
    /// The order the background workers make the clips in: what the game plays first (the menu loop, the button
    /// click), then the rest of the music, which takes longest, then everything else as listed.
    /// </summary>
    private static readonly int[] needOrder = NeedOrder();

    private static int[] NeedOrder()
    {
        int Rank(int i) => recipes[i].name switch
        {
            "music_menu" => 0,
            "ui_button_click" => 1,
            _ => recipes[i].family == Family.Music ? 2 : 3,
        };
        return Enumerable.Range(0, recipes.Length).OrderBy(Rank).ThenBy(i => i).ToArray();
    }

    /// <summary>
    /// Background workers: enough to have the menu loop long before the splash ends and the bank within a couple of
    /// seconds, few enough that the frames drawn meanwhile (and a software renderer's threads) keep their cores.
    /// </summary>
    private static int WorkerCount => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// One bank of clips and the work of making them. Every clip is handed out at once and made exactly once, by
    /// whichever comes first: a background worker taking the recipes in <see cref="needOrder"/>, or the first
    /// caller that needs its samples (which then makes that clip on its own thread). Each clip has its own seed,
    /// so who makes it, and when, changes nothing in its samples.
    /// </summary>
    internal sealed class Bank
    {
        private readonly AudioClip[] clips;
        private readonly TaskCompletionSource<float[]>[] made;
        private readonly int[] taken;
        private readonly Dictionary<string, AudioClip> byName;
        private readonly Stopwatch clock = new();
        private int next, workersStarted;

        public Bank()
        {
            int n = recipes.Length;
            clips = new AudioClip[n];
            made = new TaskCompletionSource<float[]>[n];
            taken = new int[n];
            byName = new Dictionary<string, AudioClip>(n, StringComparer.Ordinal);
            for (int i = 0; i < n; i++)
            {
                int k = i;
                made[k] = new TaskCompletionSource<float[]>(TaskCreationOptions.RunContinuationsAsynchronously);
                clips[k] = new AudioClip(recipes[k].name, made[k].Task, demand: () => MakeNow(k)) { group = GroupOf(recipes[k].name) };
                byName[clips[k].name] = clips[k];
            }
            Whole = Task.WhenAll(made.Select(m => m.Task)).ContinueWith(_ => Milliseconds = clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        }

        /// <summary>Every clip, in the recipes' order (their samples may still be on their way).</summary>
        public IReadOnlyList<AudioClip> All => clips;

        /// <summary>Ends when every clip is made (or has failed).</summary>
        public Task Whole { get; }

        /// <summary>Milliseconds from the start of the background work to the last clip (0 until then).</summary>
        public double Milliseconds { get; private set; }

        public AudioClip? Get(string? name) => name != null && byName.TryGetValue(name, out var c) ? c : null;

        /// <summary>Make clip <paramref name="k"/> on this thread, unless a worker or another caller already has it.</summary>
        private void MakeNow(int k)
        {
            if (Interlocked.Exchange(ref taken[k], 1) != 0) return;
            try { made[k].SetResult(Make(k)); }
            catch (Exception e) { made[k].SetException(e); }
        }

        /// <summary>Start <paramref name="workers"/> background threads on the clips not yet made (later calls do nothing).</summary>
        public void StartWorkers(int workers)
        {
            if (Interlocked.Exchange(ref workersStarted, 1) != 0) return;
            clock.Start();
            for (int w = 0; w < workers; w++)
                new Thread(Work) { IsBackground = true, Name = "sound bank " + (w + 1), Priority = ThreadPriority.BelowNormal }.Start();
        }

        /// <summary>Take the next clip in order of need until none is left.</summary>
        private void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next) - 1) < needOrder.Length) MakeNow(needOrder[i]);
        }

        /// <summary>Make every clip, this thread helping the workers, and wait until all are done.</summary>
        public void MakeAll(int workers)
        {
            StartWorkers(workers);
            Work();
            Whole.GetAwaiter().GetResult();
        }
    }

    private static readonly object gate = new();
    private static Bank? shared;
    private static volatile bool held;

    /// <summary>The game's bank (made on first use).</summary>
    private static Bank Shared
    {
        get
        {
            var b = Volatile.Read(ref shared);
            if (b != null) return b;
            lock (gate)
            {
                if (shared != null) return shared;
                b = new Bank();
                b.Whole.ContinueWith(t =>
                {
                    GenerationMilliseconds = b.Milliseconds;
                    if (b.All.Any(c => !c.isReady)) Log.Info("sound bank: synthesis failed for some clips");
                    else Log.Info($"sound bank: {b.All.Count} clips synthesised in {GenerationMilliseconds:0} ms (in the background)");
                }, TaskScheduler.Default);
                Volatile.Write(ref shared, b);
                if (!held) b.StartWorkers(WorkerCount);
                return b;
            }
        }
    }

    /// <summary>A fresh bank that nothing has started on (tests compare its on-demand clips with the shared ones).</summary>
    internal static Bank NewBank() => new();

    /// <summary>
    /// Hand out every clip at once and start the background workers (later calls return at once). A clip played,
    /// measured or read before the workers reach it is made then, on the spot, alone. Safe to call from any thread.
    /// </summary>
    public static void Start() => _ = Shared;

    /// <summary>
    /// Keep the workers from starting when the bank is first used, until <see cref="GenerateInBackground"/>: the
    /// windowed start holds them so the first frame has the cores to itself. Call before anything uses the bank.
    /// </summary>
    public static void HoldBackgroundWork() => held = true;

    /// <summary>Build every clip and wait until all are done.</summary>
    public static void Generate() => Shared.MakeAll(WorkerCount);

    /// <summary>Synthesise one clip afresh, outside the bank (tools and tests check determinism with it).</summary>
    internal static float[]? Render(string name)
    {
        for (int i = 0; i < recipes.Length; i++)
            if (recipes[i].name == name) return Make(i);
        return null;
    }

    /// <summary>Recipe <paramref name="i"/> from its own seed, brought to its family's loudness under the peak cap.</summary>
    private static float[] Make(int i)
    {
        var (name, family, make) = recipes[i];
        var samples = make(new Random(1000 + 7919 * i));
        // a gain curve over the samples: the fades that keep one-shots click-free and the loops' seams survive it
        return Normalize(samples, TargetLufs(family), PeakCap);
    }

    /// <summary>
    /// Start making the clips on a few background threads, what is played first first (a windowed start calls this
    /// once the first frame is on screen, see <see cref="HoldBackgroundWork"/>); the task ends when every clip is done.
    /// </summary>
    public static Task GenerateInBackground()
    {
        held = false;
        var b = Shared;
        b.StartWorkers(WorkerCount);
        return b.Whole;
    }

    /// <summary>A clip by its name (see <see cref="All"/>), or null; its samples may still be on their way.</summary>
    public static AudioClip? Get(string? name) => Shared.Get(name);

    /// <summary>A clip the bank always has: the names above are recipes of this file, so a miss is a fault here.</summary>
    private static AudioClip Known(string name) => Get(name) ?? throw new InvalidOperationException($"sound bank: no recipe named '{name}'");

    private static AudioClip[] Many(string prefix, int count)
    {
        var a = new AudioClip[count];
        for (int i = 0; i < count; i++) a[i] = Known(prefix + (i + 1));
        return a;
    }

    // ------------------------------------------------------------ WAV export

    /// <summary>Write every clip as a 16-bit mono WAV file named after it into <paramref name="directory"/>; returns the paths.</summary>
    public static List<string> ExportWav(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var clip in All)
        {
            var path = Path.Combine(directory, clip.name + ".wav");
            using (var fs = File.Create(path)) WriteWav(fs, clip);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>Write one clip as a 16-bit PCM mono WAV stream.</summary>
    public static void WriteWav(Stream output, AudioClip clip)
    {
        var s = clip.Samples;
        int dataBytes = s.Length * 2;
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.frequency); w.Write(clip.frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < s.Length; i++) w.Write((short)MathF.Round(Math.Clamp(s[i], -1f, 1f) * 32767f));
    }

    // ------------------------------------------------------------ music

    /// <summary>
    /// A looping arrangement: 16 steps a bar, sections of <see cref="bars"/> bars played in the order of
    /// <see cref="form"/> ("A", "B" and "C"). Chords, bass roots and patterns repeat bar by bar within a section; the
    /// last bar of every section ends in a drum fill and the next section opens with a crash. A "C" section is a
    /// breakdown: no kick or snare until its fill, the hats at half. Fields left null in the B or C section fall back
    /// to the A section's. A section that comes back is never the same twice: the first A is the groove alone, later
    /// ones take turns between the melody and its variation, and from an A's fourth pass the lead is doubled an
    /// octave up over the B's hats, bass line and arpeggio; a B's second pass doubles it an octave up (its third an
    /// octave down) over the A's hats and the breakdown's arpeggio.
    /// </summary>
    private sealed class Song
    {
        public float bpm;
        public int bars;           // bars per section
        public string form = "A";
        public required int[][] chords; // MIDI notes per chord, one chord per bar (cycled)
        public required int[] roots;    // bass root per bar (cycled)
        public int[][]? chordsB, chordsC;
        public int[]? rootsB, rootsC;
        public string kick = "", snare = "", hat = "", openHat = "";
        public string? hatB, hatC;
        public string bass = "";   // x root, o octave up, f fifth, per step
        public string? bassB, bassC;
        public string arp = "";    // digit: chord tone index (+4 = octave up), per step
        public string? arpB, arpC;
        /// <summary>The A melody plays from the second A section on, so the tune opens with its groove alone.</summary>
        public (int step, int steps, int note)[] melody = Array.Empty<(int, int, int)>();
        /// <summary>The A melody's variation, for every other A that carries a tune (null: the melody again).</summary>
        public (int step, int steps, int note)[]? melodyAlt;
        public (int step, int steps, int note)[]? melodyB, melodyC;
        public float padAmp = 0.05f, bassAmp = 0.2f, arpAmp = 0.06f, leadAmp = 0.08f;
        public float kickAmp = 0.5f, snareAmp = 0.16f, hatAmp = 0.05f;
        public float padAttack = 0.2f, bassCutoff = 1500f;
        public Wave arpWave = Wave.Bell, leadWave = Wave.Triangle;
        public float echoBeats = 0.75f;
        public int drone = -1;     // MIDI note held throughout, or -1
        public int padOctave;      // semitones the pad chords are raised by
        public float peak = 0.7f;
        /// <summary>Where the pads, arpeggio and lead are rolled off (their brightness).</summary>
        public float padTop = 4500f, top = 6500f;
        /// <summary>The mastering EQ: the dip around 200 Hz and the shelf from 2.5 kHz up (decibels).</summary>
        public float mudDb = -7f, presenceDb = 5f;

        public int totalBars => bars * form.Length;
        public char Letter(int bar) => form[bar / bars % form.Length];
        /// <summary>Sections of the same letter before this bar's section.</summary>
        public int Pass(int bar)
        {
            int section = bar / bars % form.Length, n = 0;
            for (int i = 0; i < section; i++) if (form[i] == form[section]) n++;
            return n;
        }
        public bool Breakdown(int bar) => Letter(bar) == 'C';
        public bool SectionEnd(int bar) => bar % bars == bars - 1;
        public bool SectionStart(int bar) => bar % bars == 0;
        private T Pick<T>(int bar, T a, T? b, T? c) where T : class => Letter(bar) switch { 'B' => b ?? a, 'C' => c ?? a, _ => a };
        public int[] Chord(int bar) { var c = Pick(bar, chords, chordsB, chordsC); return c[bar % bars % c.Length]; }
        public int Root(int bar) { var r = Pick(bar, roots, rootsB, rootsC); return r[bar % bars % r.Length]; }
        /// <summary>From an A's fourth pass on the rhythm section lifts: the B's hats, bass line and arpeggio.</summary>
        private bool Lifted(int bar) => Letter(bar) == 'A' && Pass(bar) >= 3;
        /// <summary>A B coming back trades its hats for the A's and takes the breakdown's arpeggio.</summary>
        private bool Returning(int bar) => Letter(bar) == 'B' && Pass(bar) >= 1;
        public string Hat(int bar) => Lifted(bar) ? hatB ?? hat : Returning(bar) ? hat : Pick(bar, hat, hatB, hatC);
        public string Bass(int bar) => Lifted(bar) ? bassB ?? bass : Pick(bar, bass, bassB, bassC);
        public string Arp(int bar) => Letter(bar) == 'C' || Returning(bar) ? arpC ?? arpB ?? arp : Lifted(bar) ? arpB ?? arp : Pick(bar, arp, arpB, null);
    }

    private static float[] RenderSong(Song song, Random rng)
    {
        int stepLen = (int)MathF.Round(SR * 60f / song.bpm / 4f);
        int steps = song.totalBars * 16;
        int n = steps * stepLen;
        float stepSec = stepLen / (float)SR, barSec = stepSec * 16;
        // the layers are independent, so they render side by side; only the drums draw on the random source
        var pad = new float[n];
        var drums = new float[n];
        var padOdd = new float[n];
        var bass = new float[n];
        var wet = new float[n];
        var melody = new float[n];
        // pads are the heaviest layer: even and odd bars render apart (a bar's notes end before the bar after next)
        Parallel.Invoke(
            () => RenderPads(song, pad, barSec, even: true),
            () => RenderPads(song, padOdd, barSec, even: false),
            () => RenderDrums(song, drums, rng, stepSec),
            () => RenderBass(song, bass, stepSec),
            () => RenderArp(song, wet, stepSec),
            () => RenderMelody(song, melody, stepSec));
        for (int i = 0; i < n; i++) wet[i] += melody[i];
        Echo(wet, song.echoBeats * 4 * stepSec, 0.35f, 3, 2500f);
        for (int i = 0; i < n; i++) pad[i] += padOdd[i] + drums[i] + bass[i] + wet[i];
        // small speakers get the tune rather than the rumble, and the mids stay clear of the pads' and bass's pile-up
        MasterLoop(pad, song.mudDb, song.presenceDb);
        return Finish(pad, song.peak, loop: true);
    }

    /// <summary>
    /// The pads of the even or the odd bars. An odd bar count puts the last bar with the odd ones, since its tail
    /// wraps onto bar 0.
    /// </summary>
    private static void RenderPads(Song song, float[] buf, float barSec, bool even)
    {
        int last = song.totalBars - 1;
        for (int bar = 0; bar < song.totalBars; bar++)
        {
            bool isEven = bar % 2 == 0 && !(bar == last && bar > 0);
            if (isEven != even) continue;
            // detuned triangles, soft attack, held across the bar
            foreach (int note in song.Chord(bar))
                Note(buf, bar * barSec, barSec - 0.05f, Midi(note + song.padOctave), Wave.Triangle, song.padAmp, song.padAttack, 0.4f, 0.75f, 0.5f, song.padTop, wrap: true, detune: 0.004f);
            if (song.drone >= 0)
            {
                // a low drone made of overlapping bar-long notes, so it wraps as seamlessly as the rest
                Note(buf, bar * barSec, barSec, Midi(song.drone), Wave.Saw, 0.045f, 0.8f, 0.1f, 1f, 0.8f, 900f, wrap: true, detune: 0.003f);
                Note(buf, bar * barSec, barSec, Midi(song.drone + 7), Wave.Sine, 0.04f, 0.8f, 0.1f, 1f, 0.8f, 2000f, wrap: true);
            }
        }
    }

    private static void RenderDrums(Song song, float[] buf, Random rng, float stepSec)
    {
        for (int step = 0; step < song.totalBars * 16; step++)
        {
            int s = step % 16, bar = step / 16;
            float t = step * stepSec;
            if (s == 0 && song.SectionStart(bar)) Crash(buf, rng, t, song.hatAmp * 2.2f);
            if (s >= 12 && song.SectionEnd(bar))
            {
                // fill: four rising snare hits, a kick under the first
                Snare(buf, rng, t, song.snareAmp * (0.55f + 0.15f * (s - 12)), true);
                if (s == 12) Kick(buf, t, song.kickAmp, true);
                continue;
            }
            bool down = song.Breakdown(bar);
            if (!down && At(song.kick, s)) Kick(buf, t, song.kickAmp, true);
            if (!down && At(song.snare, s)) Snare(buf, rng, t, song.snareAmp, true);
            if (At(song.Hat(bar), s) && !(down && s % 2 == 1)) Hat(buf, rng, t, song.hatAmp * (s % 4 == 0 ? 1f : 0.7f) * (down ? 0.7f : 1f), true);
            if (At(song.openHat, s)) Hat(buf, rng, t, song.hatAmp * 0.8f, true, open: true);
        }
    }

    /// <summary>A crash cymbal: bright noise with a long decay.</summary>
    private static void Crash(float[] buf, Random rng, float start, float amp)
        => Noise(buf, rng, start, 1.2f, amp, 3.5f, 3500f, 14000f, true, 0.002f);

    private static void RenderBass(Song song, float[] buf, float stepSec)
    {
        for (int step = 0; step < song.totalBars * 16; step++)
        {
            int s = step % 16, bar = step / 16;
            var pattern = song.Bass(bar);
            char bc = s < pattern.Length ? pattern[s] : '.';
            if (bc is not ('x' or 'o' or 'f')) continue;
            int note = song.Root(bar) + (bc == 'o' ? 12 : bc == 'f' ? 7 : 0);
            int len = 1; while (s + len < 16 && len < 4 && !IsHit(pattern, s + len)) len++;
            float hold = MathF.Min(len * stepSec * 0.9f, 0.6f), t = step * stepSec;
            // the saw's upper harmonics carry the line on small speakers; a little sine keeps its weight
            Note(buf, t, hold, Midi(note), Wave.Saw, song.bassAmp, 0.004f, 0.18f, 0.55f, 0.05f, song.bassCutoff, wrap: true);
            Note(buf, t, hold, Midi(note), Wave.Sine, song.bassAmp * 0.35f, 0.004f, 0.2f, 0.7f, 0.05f, 4000f, wrap: true);
        }
    }

    private static void RenderArp(Song song, float[] buf, float stepSec)
    {
        int steps = song.totalBars * 16;
        for (int step = 0; step < steps; step++)
        {
            int s = step % 16, bar = step / 16;
            var arp = song.Arp(bar);
            char ac = s < arp.Length ? arp[s] : '.';
            if (ac < '0' || ac > '9') continue;
            var chord = song.Chord(bar);
            int k = ac - '0';
            int note = chord[k % chord.Length] + 12 * (1 + k / chord.Length);
            Note(buf, step * stepSec, stepSec * 0.8f, Midi(note), song.arpWave, song.arpAmp, 0.003f, 0.2f, 0.25f, 0.25f, song.top, wrap: true);
        }
    }

    private static void RenderMelody(Song song, float[] buf, float stepSec)
    {
        int sectionSteps = song.bars * 16;
        for (int section = 0; section < song.form.Length; section++)
        {
            int bar = section * song.bars, pass = song.Pass(bar);
            char letter = song.Letter(bar);
            (int step, int steps, int note)[]? melody;
            int doubling = 0; // semitones of the lead's double (0: none)
            switch (letter)
            {
                case 'B': melody = song.melodyB ?? song.melody; doubling = pass switch { 0 => 0, 1 => 12, _ => -12 }; break;
                case 'C': melody = song.melodyC; break;
                default:
                    if (pass == 0 && song.form.Length > 1) continue; // the first A is the groove alone
                    melody = pass % 2 == 0 && song.melodyAlt != null ? song.melodyAlt : song.melody;
                    if (pass >= 3) doubling = 12;
                    break;
            }
            if (melody == null) continue;
            int offset = section * sectionSteps;
            foreach (var (step, len, note) in melody)
            {
                if (step >= sectionSteps) continue;
                Note(buf, (offset + step) * stepSec, len * stepSec * 0.92f, Midi(note), song.leadWave, song.leadAmp, 0.01f, 0.15f, 0.7f, 0.12f, song.top,
                    wrap: true, vibratoHz: 5f, vibratoDepth: 0.004f);
                if (doubling != 0)
                    Note(buf, (offset + step) * stepSec, len * stepSec * 0.92f, Midi(note + doubling), Wave.Triangle, song.leadAmp * 0.45f, 0.01f, 0.15f, 0.7f, 0.12f, song.top,
                        wrap: true, vibratoHz: 5f, vibratoDepth: 0.004f);
            }
        }
    }

    private static bool At(string pattern, int s) => s < pattern.Length && pattern[s] == 'x';
    private static bool IsHit(string pattern, int s) => s < pattern.Length && pattern[s] != '.';

    // ------------------------------------------------------------ jingles

    private static float[] MakeLevelComplete(Random rng)
    {
        var b = Buffer(2.6f);
        int[] up = { 72, 76, 79, 84 };
        for (int i = 0; i < up.Length; i++) Note(b, i * 0.11f, 0.1f, Midi(up[i]), Wave.Bell, 0.3f, 0.002f, 0.1f, 0.5f, 0.3f);
        Kick(b, 0f, 0.35f, false);
        Kick(b, 0.5f, 0.45f, false);
        Hat(b, rng, 0.5f, 0.08f, false, open: true);
        foreach (int n in new[] { 60, 64, 67, 72 }) Note(b, 0.5f, 1.2f, Midi(n), Wave.Triangle, 0.11f, 0.02f, 0.3f, 0.7f, 0.8f, 3000f, detune: 0.004f);
        foreach (int n in new[] { 84, 88, 91 }) Note(b, 0.5f, 0.3f, Midi(n), Wave.Bell, 0.14f, 0.002f, 0.2f, 0.4f, 1.2f);
        Note(b, 0.5f, 1.2f, Midi(36), Wave.Sine, 0.3f, 0.01f, 0.4f, 0.6f, 0.6f);
        return Finish(b, 0.85f);
    }

    private static float[] MakeLevelFail(Random rng)
    {
        var b = Buffer(2.6f);
        int[] down = { 67, 66, 65 };
        for (int i = 0; i < down.Length; i++)
            Note(b, i * 0.38f, 0.3f, Midi(down[i]), Wave.Saw, 0.22f, 0.03f, 0.1f, 0.8f, 0.08f, 1300f, vibratoHz: 5f, vibratoDepth: 0.006f, glideFrom: 1.03f);
        Note(b, 1.14f, 1.0f, Midi(64), Wave.Saw, 0.22f, 0.04f, 0.2f, 0.8f, 0.35f, 1100f, vibratoHz: 5.5f, vibratoDepth: 0.02f);
        for (int i = 0; i < 3; i++) Note(b, i * 0.38f, 0.3f, Midi(43 - i), Wave.Sine, 0.25f, 0.01f, 0.2f, 0.6f, 0.1f);
        Note(b, 1.14f, 1.0f, Midi(40), Wave.Sine, 0.28f, 0.02f, 0.3f, 0.6f, 0.4f);
        Kick(b, 1.14f, 0.3f, false);
        return Finish(b, 0.8f);
    }

    // ------------------------------------------------------------ interface sounds

    private static float[] MakeButtonClick(Random rng)
    {
        var b = Buffer(0.09f);
        Sweep(b, 0, 0.08f, 1900f, 1000f, 60f, 0.6f, 55f);
        Noise(b, rng, 0, 0.02f, 0.4f, 250f, 2000f, 9000f);
        return Finish(b, 0.55f);
    }

    private static float[] MakeTyperTick(Random rng)
    {
        var b = Buffer(0.045f);
        Sweep(b, 0, 0.04f, 2700f, 2300f, 80f, 0.6f, 110f);
        Noise(b, rng, 0, 0.015f, 0.3f, 300f, 3000f, 10000f);
        return Finish(b, 0.45f);
    }

    private static float[] MakeKeypadPress(Random rng)
    {
        var b = Buffer(0.13f);
        Note(b, 0, 0.08f, 941f, Wave.Sine, 0.4f, 0.003f, 0.05f, 0.8f, 0.03f);
        Note(b, 0, 0.08f, 1336f, Wave.Sine, 0.3f, 0.003f, 0.05f, 0.8f, 0.03f);
        return Finish(b, 0.5f);
    }

    private static float[] MakeKeypadAccepted(Random rng)
    {
        var b = Buffer(0.7f);
        Note(b, 0, 0.1f, Midi(84), Wave.Bell, 0.4f, 0.002f, 0.1f, 0.5f, 0.3f);
        Note(b, 0.11f, 0.2f, Midi(91), Wave.Bell, 0.4f, 0.002f, 0.15f, 0.5f, 0.35f);
        Note(b, 0.11f, 0.2f, Midi(79), Wave.Triangle, 0.15f, 0.01f, 0.15f, 0.5f, 0.3f);
        return Finish(b, 0.7f);
    }

    private static float[] MakeKeypadWrong(Random rng)
    {
        var b = Buffer(0.6f);
        Note(b, 0, 0.17f, 155f, Wave.Square, 0.3f, 0.005f, 0.05f, 0.9f, 0.03f, 1200f, detune: 0.01f);
        Note(b, 0.25f, 0.22f, 146f, Wave.Square, 0.3f, 0.005f, 0.05f, 0.9f, 0.05f, 1200f, detune: 0.01f);
        return Finish(b, 0.6f);
    }

    // ------------------------------------------------------------ effects

    private static float[] MakePickup(Random rng)
    {
        var b = Buffer(0.45f);
        Note(b, 0, 0.06f, Midi(83), Wave.Bell, 0.35f, 0.002f, 0.05f, 0.7f, 0.05f);
        Note(b, 0.07f, 0.12f, Midi(88), Wave.Bell, 0.35f, 0.002f, 0.1f, 0.6f, 0.25f);
        return Finish(b, 0.7f);
    }

    private static float[] MakeTriggerHit(Random rng)
    {
        var b = Buffer(0.6f);
        Noise(b, rng, 0, 0.3f, 0.25f, 9f, 600f, 4000f, attack: 0.06f);
        Note(b, 0.05f, 0.05f, Midi(81), Wave.Bell, 0.3f, 0.002f, 0.1f, 0.5f, 0.4f);
        Note(b, 0.05f, 0.05f, Midi(88), Wave.Bell, 0.2f, 0.002f, 0.1f, 0.5f, 0.4f);
        return Finish(b, 0.7f);
    }

    private static float[] MakeGunPickup(Random rng)
    {
        var b = Buffer(0.5f);
        Noise(b, rng, 0, 0.05f, 0.6f, 90f, 1500f, 9000f);
        Sweep(b, 0.0f, 0.08f, 900f, 600f, 40f, 0.25f, 50f);
        Noise(b, rng, 0.13f, 0.08f, 0.7f, 60f, 800f, 7000f);
        Sweep(b, 0.13f, 0.15f, 380f, 180f, 30f, 0.4f, 30f);
        Note(b, 0.13f, 0.02f, 2150f, Wave.Bell, 0.12f, 0.001f, 0.05f, 0.5f, 0.25f);
        return Finish(b, 0.8f);
    }

    private static float[] MakeDoorOpening(Random rng)
    {
        var b = Buffer(1.5f);
        // creak: stick-slip pulses at a wandering rate, ringing through two wood resonances
        var r1 = new Resonator(); r1.Set(720f, 90f);
        var r2 = new Resonator(); r2.Set(1550f, 160f);
        int creakLen = S(1.15f);
        float phase = 0, wobble = 0;
        for (int i = 0; i < creakLen; i++)
        {
            float t = i / (float)SR, u = t / 1.15f;
            if ((i & 511) == 0) wobble = (float)(rng.NextDouble() - 0.5) * 12f;
            float rate = 55f + 70f * MathF.Sin(MathF.PI * u) + 25f * MathF.Sin(MathF.Tau * 1.7f * t) + wobble;
            phase += rate / SR;
            float x = 0;
            if (phase >= 1) { phase -= 1; x = 1f; }
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (1.15f - t) / 0.15f) * (0.6f + 0.4f * MathF.Sin(MathF.PI * u));
            b[i] += (r1.Step(x) * 3f + r2.Step(x) * 2f) * env;
        }
        Sweep(b, 1.15f, 0.3f, 130f, 55f, 20f, 0.35f, 16f);
        Noise(b, rng, 1.15f, 0.2f, 0.3f, 30f, 100f, 1500f);
        return Finish(b, 0.72f);
    }

    /// <summary>The make of a gun: what its report is made of, and the room it is heard in.</summary>
    private readonly record struct Gun(
        float crackLowHz, float crackHighHz, float boomHz, float boomEndHz, float boom, float blastLowHz, float blastHighHz,
        float blast, float clickHz, float tail, float roomSeconds, float roomBrightHz, float length, float[] ringHz, float ring);

    /// <summary>The player's pistol: a hard, bright crack over a short bark, in a bright concrete room.</summary>
    private static readonly Gun Pistol = new(crackLowHz: 2400f, crackHighHz: 16000f, boomHz: 200f, boomEndHz: 85f, boom: 0.08f,
        blastLowHz: 900f, blastHighHz: 6500f, blast: 0.17f, clickHz: 3600f, tail: 0.055f, roomSeconds: 0.78f, roomBrightHz: 9000f, length: 0.95f,
        ringHz: new[] { 950f, 1500f, 2300f, 3500f }, ring: 5.5f);

    /// <summary>The guards' heavier guns: a duller crack over a deep boom, the room rolling on longer and darker.</summary>
    private static readonly Gun Heavy = new(crackLowHz: 1000f, crackHighHz: 6000f, boomHz: 110f, boomEndHz: 40f, boom: 0.09f,
        blastLowHz: 150f, blastHighHz: 1500f, blast: 0.1f, clickHz: 2100f, tail: 0.032f, roomSeconds: 0.85f, roomBrightHz: 1800f, length: 1.15f,
        ringHz: new[] { 520f, 1000f, 1900f }, ring: 1.2f);

    /// <summary>
    /// A gunshot in a concrete prison: a sharp broadband crack (the first few milliseconds, most of it above 2 kHz, as
    /// dense as a recorded one that clipped), the body of the muzzle blast just behind it (a low boom under a mid-band
    /// bark, with the action's click), then the room: early reflections off near walls and a diffuse tail that dies
    /// away over most of a second, its top fading first, never cut. Takes differ in pitch, crack, the click's place and
    /// the walls' distances; the guards' guns are heavier and darker.
    /// </summary>
    private static float[] MakeGunshot(Random rng, int variant, bool heavy)
    {
        var g = heavy ? Heavy : Pistol;
        // each take a different gun of its make and a different spot in the room
        float centre = (g.ringHz.Length - 1) * 0.5f; // the middle take of the make's
        float tune = 1f + 0.13f * (variant - centre) + (float)(rng.NextDouble() - 0.5) * 0.04f;
        var b = Buffer(g.length);

        // crack: the pressure front's N-wave and a burst of bright noise, over within 5 ms, saturated as a close
        // microphone does (a dense crack, not a single spike)
        var crack = new float[S(0.006f)];
        int lobe = Math.Max(3, S(0.00022f + 0.00009f * variant));
        for (int i = 0; i < 2 * lobe; i++) crack[i] += 0.9f * MathF.Sin(MathF.PI * i / lobe) * (i < lobe ? 1f : -0.75f);
        Noise(crack, rng, 0f, 0.006f, 1.6f, 130f - 10f * variant, g.crackLowHz * MathF.Max(1f, tune), g.crackHighHz, attack: 0.00006f);
        float top = 0;
        foreach (var v in crack) top = MathF.Max(top, MathF.Abs(v));
        const float drive = 4f;
        for (int i = 0; i < crack.Length; i++)
        {
            float fadeOut = MathF.Min(1f, (crack.Length - i) / (float)S(0.001f));
            b[i] += MathF.Tanh(drive * crack[i] / top) / MathF.Tanh(drive) * fadeOut;
        }

        // body: the boom sweeping down and the bark of the blast, swelling in just behind the crack
        const float bodyAt = 0.0025f;
        Sweep(b, bodyAt, 0.16f, g.boomHz * tune, g.boomEndHz * tune, 45f, g.boom, 38f);
        Noise(b, rng, bodyAt, 0.12f, g.blast, 80f + 6f * variant, g.blastLowHz * tune, g.blastHighHz * (1.15f - 0.1f * variant), attack: 0.004f);
        // the ring of this gun's steel and its nearest wall: each take sings at its own pitch for a few tens of milliseconds
        var ring = new Resonator();
        float ringHz = g.ringHz[variant % g.ringHz.Length] * tune;
        ring.Set(ringHz, 130f);
        // a low ring would muddy the crack: it is kept under the higher ones
        float ringLevel = g.ring * MathF.Min(1f, MathF.Sqrt(ringHz / 1500f));
        for (int i = 0; i < S(0.09f); i++)
        {
            float t = i / (float)SR;
            b[i] += ring.Step(i < crack.Length ? crack[i] / top : 0f) * ringLevel * MathF.Min(1f, t / 0.002f);
        }
        // the action cycling a few milliseconds on: a short metallic click
        float clickAt = 0.01f + 0.004f * variant + (float)rng.NextDouble() * 0.002f;
        Noise(b, rng, clickAt, 0.006f, 0.12f, 500f, g.clickHz * 0.8f * tune, g.clickHz * 2.2f * tune, attack: 0.0002f);
        Note(b, clickAt, 0.004f, g.clickHz * tune * tune, Wave.Bell, 0.04f, 0.0005f, 0.01f, 0.3f, 0.03f);

        // early reflections off the nearest walls, each duller than the last, from the body on (the crack's own
        // echoes would blur it)
        var dry = (float[])b.Clone();
        for (int i = 0; i < crack.Length; i++) dry[i] *= 0.3f;
        float spread = 1f + 0.22f * (variant - centre);
        Reflect(b, dry, 0.0085f * spread, 0.18f, 6000f);
        Reflect(b, dry, 0.0155f * spread + 0.003f * variant, 0.14f, 4500f);
        Reflect(b, dry, 0.026f * spread, 0.11f, 3400f);
        Reflect(b, dry, 0.039f * spread - 0.002f * variant, 0.08f, 2600f);
        // the room: each take its own spot, so its own colour (the walls' resonance the tail rings at)
        RoomTail(b, rng, 0.02f, g.tail, g.roomSeconds * (1f + 0.06f * (variant - centre)), g.roomBrightHz * (1f - 0.2f * (variant - centre)),
            g.ringHz[variant % g.ringHz.Length] * 1.3f);
        return Finish(b, 0.9f, fadeIn: 0.00004f, fadeOut: 0.06f);
    }

    /// <summary>
    /// The diffuse tail of a hard room: noise swelling in over a few tens of milliseconds then falling 60 dB over
    /// <paramref name="seconds"/>, through a low-pass that closes as it goes (the top of a reverberant room dies first),
    /// a resonance of the walls at <paramref name="colourHz"/> and a slow flutter of the slap between parallel walls.
    /// </summary>
    private static void RoomTail(float[] buf, Random rng, float start, float amp, float seconds, float brightHz, float colourHz)
    {
        int n0 = S(start);
        float lp1 = 0, lp2 = 0, hp = 0, hpA = LowpassCoef(160f);
        var mode = new Resonator();
        mode.Set(colourHz, MathF.Max(300f, colourHz * 0.45f));
        float decay = 6.9f / seconds;
        for (int i = n0; i < buf.Length; i++)
        {
            float t = (i - n0) / (float)SR;
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, t / 0.03f) * (1f + 0.12f * MathF.Sin(MathF.Tau * 9f * t));
            float a = LowpassCoef(900f + brightHz * MathF.Exp(-2.2f * t / seconds * 3f));
            float x = (float)(rng.NextDouble() * 2 - 1);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            hp += hpA * (lp2 - hp);
            float y = lp2 - hp;
            buf[i] += (y + 0.8f * mode.Step(y)) * env * amp;
        }
    }

    /// <summary>Add a low-passed, delayed copy of <paramref name="dry"/> into <paramref name="buf"/>.</summary>
    private static void Reflect(float[] buf, float[] dry, float delay, float gain, float lowpass)
    {
        int d = S(delay);
        float a = LowpassCoef(lowpass), y = 0;
        for (int i = d; i < buf.Length; i++) { y += a * (dry[i - d] - y); buf[i] += y * gain; }
    }

    private static float[] MakeBoneCrack(Random rng, int variant)
    {
        var b = Buffer(0.4f);
        Sweep(b, 0, 0.2f, 190f - 15f * variant, 60f, 25f, 0.45f, 22f);
        int snaps = 5 + variant;
        for (int i = 0; i < snaps; i++)
        {
            float t = 0.004f + (float)rng.NextDouble() * (0.09f + 0.02f * variant);
            Noise(b, rng, t, 0.035f, 0.5f + (float)rng.NextDouble() * 0.5f, 170f, 1200f, 8000f);
        }
        return Finish(b, 0.85f);
    }

    /// <summary>A bullet striking a body: a dull thump, a slap of cloth and flesh, a little crunch on top.</summary>
    private static float[] MakeBodyHit(Random rng, int variant)
    {
        var b = Buffer(0.25f);
        float pitch = 1f + 0.08f * (variant - 1);
        Sweep(b, 0, 0.09f, 170f * pitch, 75f, 35f, 0.35f, 40f);
        Noise(b, rng, 0, 0.08f, 0.9f, 55f, 350f * pitch, 2800f, attack: 0.0005f);
        Noise(b, rng, 0.002f, 0.025f, 0.35f, 180f, 1800f, 7000f, attack: 0.0005f);
        return Finish(b, 0.85f, fadeIn: 0.0005f);
    }

    /// <summary>
    /// A step: heel then toe, a short scuff of grit. Concrete is a dull knock with a gritty top; metal rings with two
    /// plate resonances. Variants change the timing, the knock's pitch and the grit.
    /// </summary>
    private static float[] MakeFootstep(Random rng, int variant, bool metal)
    {
        var b = Buffer(metal ? 0.3f : 0.22f);
        float heelToToe = 0.028f + 0.008f * variant + (float)rng.NextDouble() * 0.006f;
        float pitch = 1f + 0.07f * (variant - 1.5f);
        Sweep(b, 0, 0.06f, 210f * pitch, 110f, 45f, 0.35f, 60f);
        Noise(b, rng, 0.001f, 0.05f, 0.7f, 90f, 700f * pitch, 5000f, attack: 0.0008f);
        Noise(b, rng, heelToToe, 0.06f, 0.45f, 70f, 1200f, 7000f, attack: 0.002f);
        if (metal)
        {
            var r1 = new Resonator(); r1.Set(820f * pitch, 40f);
            var r2 = new Resonator(); r2.Set(2350f * pitch, 70f);
            int len = S(0.25f);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)SR;
                float x = (i < 30 || (i >= S(heelToToe) && i < S(heelToToe) + 20)) ? (float)(rng.NextDouble() * 2 - 1) : 0f;
                b[i] += (r1.Step(x) * 6f + r2.Step(x) * 4f) * MathF.Exp(-t * 14f);
            }
        }
        else
        {
            // grit under the sole
            Noise(b, rng, heelToToe + 0.01f, 0.09f, 0.12f, 30f, 2500f, 9000f, attack: 0.02f);
        }
        return Finish(b, 0.6f, fadeIn: 0.0005f);
    }

    /// <summary>A two-tone klaxon: a bright, nasal square pair stepping between two pitches four times, a relay click at each step.</summary>
    private static float[] MakeAlarm(Random rng)
    {
        var b = Buffer(1.7f);
        for (int i = 0; i < 4; i++)
        {
            float f = i % 2 == 0 ? 740f : 988f;
            Noise(b, rng, i * 0.4f, 0.006f, 3f, 400f, 1500f, 10000f, attack: 0.0002f);
            Note(b, i * 0.4f, 0.36f, f, Wave.Square, 0.25f, 0.01f, 0.05f, 0.9f, 0.03f, 3200f, detune: 0.006f);
            Note(b, i * 0.4f, 0.36f, f * 2f, Wave.Saw, 0.06f, 0.01f, 0.05f, 0.8f, 0.03f, 5000f);
        }
        return Finish(b, 0.8f);
    }

    /// <summary>
    /// A live beam's buzz: mains hum with its odd harmonics and a faint sizzle that flickers, two seconds that loop
    /// without a seam.
    /// </summary>
    private static float[] MakeLaserHum(Random rng)
    {
        var b = Buffer(2f);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            // whole cycles of every partial in the loop, so it joins without a click
            float t = i / (float)SR;
            float x = 0.5f * MathF.Sin(MathF.Tau * 120f * t) + 0.25f * MathF.Sin(MathF.Tau * 360f * t)
                      + 0.12f * MathF.Sin(MathF.Tau * 600f * t) + 0.06f * MathF.Sin(MathF.Tau * 1080f * t);
            float wobble = 1f + 0.15f * MathF.Sin(MathF.Tau * 3f * t);
            b[i] = x * wobble;
        }
        Noise(b, rng, 0f, 2f, 0.05f, 0f, 2500f, 9000f, wrap: true, attack: 0.001f);
        // now and then a crackle where the beam meets dust
        for (int i = 0; i < 5; i++)
            Noise(b, rng, (float)rng.NextDouble() * 2f, 0.012f, 4f, 300f, 2000f, 11000f, wrap: true, attack: 0.0003f);
        return Finish(b, 0.6f, loop: true);
    }

    /// <summary>A beam burning: a crackle of sparks over a fierce buzz, gone in a third of a second.</summary>
    private static float[] MakeLaserZap(Random rng)
    {
        var b = Buffer(0.4f);
        Note(b, 0f, 0.25f, 120f, Wave.Saw, 0.3f, 0.002f, 0.1f, 0.6f, 0.1f, 4000f, detune: 0.02f);
        for (int i = 0; i < 9; i++)
        {
            float t = (float)rng.NextDouble() * 0.28f;
            Noise(b, rng, t, 0.03f, 0.5f + (float)rng.NextDouble() * 0.5f, 120f, 1800f, 12000f, attack: 0.0003f);
        }
        return Finish(b, 0.85f, fadeIn: 0.0005f);
    }

    private static float[] MakePickPress(Random rng)
    {
        // a small metallic tick with a brief scrape behind it
        var b = Buffer(0.1f);
        Noise(b, rng, 0, 0.03f, 0.5f, 250f, 3000f, 12000f);
        Noise(b, rng, 0.01f, 0.07f, 0.18f, 45f, 2000f, 8000f, attack: 0.01f);
        Sweep(b, 0, 0.07f, 3600f, 3100f, 60f, 0.3f, 80f);
        return Finish(b, 0.45f);
    }

    private static float[] MakePickPin(Random rng)
    {
        var b = Buffer(0.22f);
        Noise(b, rng, 0, 0.02f, 0.5f, 200f, 2000f, 10000f);
        Note(b, 0, 0.01f, 2400f, Wave.Bell, 0.25f, 0.001f, 0.02f, 0.5f, 0.15f);
        Note(b, 0, 0.01f, 3650f, Wave.Sine, 0.12f, 0.001f, 0.02f, 0.5f, 0.1f);
        return Finish(b, 0.6f);
    }

    private static float[] MakePickUnlock(Random rng)
    {
        var b = Buffer(0.8f);
        Sweep(b, 0, 0.3f, 240f, 90f, 18f, 0.6f, 18f);
        Noise(b, rng, 0, 0.15f, 0.6f, 30f, 200f, 2500f);
        Noise(b, rng, 0.002f, 0.02f, 0.5f, 200f, 2500f, 9000f);
        Note(b, 0.14f, 0.08f, Midi(88), Wave.Bell, 0.25f, 0.002f, 0.1f, 0.5f, 0.35f);
        Note(b, 0.22f, 0.1f, Midi(95), Wave.Bell, 0.22f, 0.002f, 0.1f, 0.5f, 0.4f);
        return Finish(b, 0.8f);
    }

    // ------------------------------------------------------------ voices

    private static float[] MalePain(Random rng, int variant)
    {
        switch (variant)
        {
            case 0: // "argh!"
            {
                var b = Buffer(0.65f);
                Voice(b, rng, 0, 0.6f, "ax", 150, 195, 105, 0.25f, 0.9f, breath: 0.2f, rasp: 0.3f);
                return Finish(b, 0.8f);
            }
            case 1: // "ugh!"
            {
                var b = Buffer(0.45f);
                Consonant(b, rng, 0, 0.05f, 0.15f, 500f, 3000f);
                Voice(b, rng, 0.03f, 0.36f, "x", 128, 150, 92, 0.3f, 0.9f, breath: 0.15f, rasp: 0.35f, release: 0.08f);
                return Finish(b, 0.8f);
            }
            case 2: // a long falling "aaah"
            {
                var b = Buffer(1.0f);
                Voice(b, rng, 0, 0.95f, "aao", 200, 225, 118, 0.15f, 0.9f, breath: 0.18f, rasp: 0.18f, release: 0.25f);
                return Finish(b, 0.8f);
            }
            default: // "ow!"
            {
                var b = Buffer(0.55f);
                Voice(b, rng, 0, 0.5f, "aou", 160, 178, 120, 0.3f, 0.9f, breath: 0.15f, rasp: 0.22f);
                return Finish(b, 0.8f);
            }
        }
    }

    private static float[] MakeFemalePain(Random rng)
    {
        var b = Buffer(0.7f);
        Voice(b, rng, 0, 0.65f, "ae", 320, 390, 255, 0.22f, 0.9f, breath: 0.28f, formantScale: 1.18f, rasp: 0.08f, release: 0.18f);
        return Finish(b, 0.78f);
    }

    private static float[] Shout(Random rng, int variant)
    {
        var b = Buffer(0.75f);
        switch (variant)
        {
            case 0: // "hey!"
                Consonant(b, rng, 0, 0.08f, 0.35f, 900f, 5000f);
                Voice(b, rng, 0.06f, 0.42f, "ei", 190, 235, 170, 0.3f, 0.9f, breath: 0.2f, rasp: 0.12f);
                break;
            case 1: // "oi!"
                Voice(b, rng, 0, 0.45f, "oi", 170, 215, 150, 0.3f, 0.9f, breath: 0.15f, rasp: 0.15f);
                break;
            case 2: // "yeah!"
                Voice(b, rng, 0, 0.58f, "iea", 180, 225, 155, 0.35f, 0.9f, breath: 0.15f, rasp: 0.12f);
                break;
            default: // "whoa!"
                Voice(b, rng, 0, 0.65f, "uoa", 150, 195, 130, 0.4f, 0.9f, breath: 0.18f, rasp: 0.14f, release: 0.18f);
                break;
        }
        return Finish(b, 0.8f);
    }

    private static float[] MakeHandsUp(Random rng)
    {
        var b = Buffer(0.85f);
        // "hands"
        Consonant(b, rng, 0, 0.07f, 0.3f, 800f, 4000f);
        Voice(b, rng, 0.05f, 0.27f, "ye", 138, 150, 128, 0.35f, 0.9f, breath: 0.15f, rasp: 0.1f, release: 0.06f);
        Consonant(b, rng, 0.31f, 0.08f, 0.12f, 4000f, 10000f);
        // "up!"
        Voice(b, rng, 0.43f, 0.24f, "x", 158, 168, 118, 0.3f, 0.95f, breath: 0.12f, rasp: 0.15f, attack: 0.015f, release: 0.03f);
        Noise(b, rng, 0.68f, 0.04f, 0.25f, 80f, 400f, 3000f);
        return Finish(b, 0.8f);
    }
}
