/*
 * Drives the sound desk through scene loads and checks which clips sound on which source. The
 * constructor boots the engine and registers small scenes holding little but a desk; each builder
 * stores its desk in a static field, and Load runs the builder, steps one frame and returns that
 * desk. Tests then call the desk's play methods and count voices per clip, or read the meter when
 * loudness matters. Dispose registers the game's own scenes again, because the scene registry is
 * shared with other tests.
 */
using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Tests.Audio;

/// <summary>The sound desk, the volume panel and the persistent player, in scenes built as the game builds them.</summary>
public class SoundDeskTests : IDisposable
{
    /// <summary>
    /// Written by the registered scene builders and read by Load. It is static like the scene
    /// registry, so it is cleared in Dispose to keep a desk from leaking into the next test.
    /// </summary>
    private static AudioManager? built;

    /// <summary>
    /// Runs before each test, as xUnit creates a new instance per test. Registering the menu and
    /// gameplay names here puts these bare scenes in place of the game's own until Dispose.
    /// </summary>
    public SoundDeskTests()
    {
        HeadlessHost.Boot();
        SceneManager.Register(AudioManager.MainMenuScene, () => built = AudioContent.BuildSoundDesk());
        SceneManager.Register(AudioManager.GamePlayScene, () => built = AudioContent.BuildSoundDesk());
        SceneManager.Register("Cellar", () =>
        {
            built = AudioContent.BuildSoundDesk();
            built.m_Music_AudioSource.NotNull().clip = SoundBank.CutsceneTrack1;
        });
        // Only the first desk goes into the field, so Load returns the one expected to survive.
        // The second gets a different track, which would be heard as an extra voice if it ever
        // started.
        SceneManager.Register("TwoDesks", () =>
        {
            built = AudioContent.BuildSoundDesk();
            built.m_Music_AudioSource.NotNull().clip = SoundBank.CutsceneTrack1;
            AudioContent.BuildSoundDesk().m_Music_AudioSource.NotNull().clip = SoundBank.CutsceneTrack2;
        });
    }

    // put the game's own scenes back for whoever runs next
    public void Dispose() { SceneCatalog.RegisterAll(); built = null; }

    /// <summary>
    /// Loads the scene and steps one frame before handing out the desk, so callers see the state
    /// after that frame. The returned desk is the one the scene's builder stored during this load.
    /// </summary>
    private static AudioManager Load(string scene)
    {
        SceneManager.LoadNow(scene);
        HeadlessHost.Step(1);
        Assert.NotNull(built);
        return built;
    }

    [Fact]
    public void Each_gameplay_load_loops_the_track_drawn_for_it_and_both_tracks_come_up()
    {
        var seen = new HashSet<AudioClip>();
        for (int i = 0; i < 24; i++)
        {
            var desk = Load(AudioManager.GamePlayScene);
            Assert.Same(desk, AudioManager.instance);
            // The draw picks the track: 1 means the second gameplay track, any other value the
            // first. The expectation is read from the desk itself, so the test holds for whatever
            // number comes up.
            var expected = desk.random == 1 ? SoundBank.GameplayMusic2 : SoundBank.GameplayMusic1;
            var music = desk.m_Music_AudioSource;
            Assert.Same(expected, music.NotNull().playingClip);
            Assert.True(music.loop);
            Assert.True(music.isPlayingClip);
            seen.Add(music.playingClip.NotNull());
        }
        // Both tracks have to turn up within the 24 loads; a draw stuck on one value leaves a
        // single entry in the set.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_gameplay_track_keeps_looping_past_its_end()
    {
        var music = Load(AudioManager.GamePlayScene).m_Music_AudioSource;
        float length = music.NotNull().playingClip.NotNull().length;
        // Runs one second beyond the clip's length, so a looping source should stand about 1 s
        // into its second round. The range below leaves half a second either way for frame
        // stepping.
        HeadlessHost.Run(length + 1f);
        Assert.True(music.isPlayingClip);
        Assert.InRange(music.time, 0.5f, 1.5f);
    }

    [Fact]
    public void The_menu_loops_its_own_clip_even_though_a_track_number_is_drawn()
    {
        var desk = Load(AudioManager.MainMenuScene);
        Assert.Same(SoundBank.MenuMusic, desk.m_Music_AudioSource.NotNull().playingClip);
        Assert.True(desk.m_Music_AudioSource.loop);
        // The number is drawn in the menu too, but either value leads to the menu clip there.
        Assert.InRange(desk.random, 0, 1);
    }

    [Fact]
    public void Another_scene_loops_whatever_clip_its_music_source_was_given()
    {
        var desk = Load("Cellar");
        Assert.Same(SoundBank.CutsceneTrack1, desk.m_Music_AudioSource.NotNull().playingClip);
        Assert.True(desk.m_Music_AudioSource.loop);
    }

    [Fact]
    public void A_second_desk_destroys_itself_and_the_first_stays_the_instance()
    {
        var first = Load("TwoDesks");
        Assert.Same(first, AudioManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.True(first.m_Music_AudioSource.NotNull().isPlayingClip);
        // Counts voices over the whole audio system, so a second track on some other source would
        // show here even though the first desk looks right.
        Assert.Equal(1, AudioSystem.Instance.ActiveVoices); // the desk that went away never started its music
    }

    [Fact]
    public void The_desk_of_a_newly_loaded_scene_takes_over_and_the_music_crossfades_on_the_kept_player()
    {
        var menu = Load(AudioManager.MainMenuScene);
        var music = menu.m_Music_AudioSource;
        Assert.Same(AudiosScript.instance.NotNull().MainMenuSound, music);
        var game = Load(AudioManager.GamePlayScene);
        // The variable still holds a reference, as Load never returns null. The comparison is true
        // because the engine's equality treats a destroyed object as null, which Assert.Null would
        // not see.
        Assert.True(menu == null);
        Assert.Same(game, AudioManager.instance);
        // the one music player lives on: the old track fades under the new one instead of stopping dead
        Assert.Same(music, game.m_Music_AudioSource);
        Assert.True(music != null && music.isPlayingClip);
        Assert.Same(game.random == 1 ? SoundBank.GameplayMusic2 : SoundBank.GameplayMusic1, music.playingClip);
        Assert.Equal(0, music.VoicesPlaying(SoundBank.MenuMusic));
        // the same track drawn again plays on where it was; the other one starts from its top
        bool same = false, other = false;
        // Reloads until both outcomes have been met, at most 16 times. The two seconds of play
        // before each reload move the position well away from 0, so a restart can be told from a
        // continuation: the same track must be at or beyond its old time, the other one within 0.1
        // s of its start.
        for (int i = 0; i < 16 && !(same && other); i++)
        {
            HeadlessHost.Run(2f);
            float t = music.time;
            var track = music.playingClip;
            var again = Load(AudioManager.GamePlayScene);
            if (music.playingClip == track) { same = true; Assert.True(music.time >= t, $"restarted at {music.time} from {t}"); }
            else { other = true; Assert.InRange(music.time, 0f, 0.1f); }
            Assert.Same(again.random == 1 ? SoundBank.GameplayMusic2 : SoundBank.GameplayMusic1, music.playingClip);
        }
        Assert.True(same && other, "both draws were met");
    }

    [Fact]
    public void A_typer_tick_replaces_the_last_tick_but_leaves_a_cry_or_a_door_playing()
    {
        var desk = Load(AudioManager.GamePlayScene);
        var fx = desk.m_Button_AudioSource;
        desk.Play_Door_Opening_Audio();
        desk.Play_Male_Pain_Audio();
        Assert.Equal(2, fx.NotNull().oneShotCount);
        for (int i = 0; i < 10; i++)
        {
            desk.Play_Typer_Audio();
            // Checked on every pass, so ticks may not pile up even for a frame; without
            // replacement the second pass would already count two.
            Assert.Equal(1, fx.VoicesPlaying(SoundBank.TyperTick));
            HeadlessHost.Step(1);
        }
        Assert.Equal(1, fx.VoicesPlaying(SoundBank.DoorOpening));
        // Door, cry and the one remaining tick make 3, although ten ticks were played.
        Assert.Equal(3, fx.oneShotCount);
        // the count-up's end stops its tick, nothing else
        desk.StopTyperAudio();
        Assert.Equal(0, fx.VoicesPlaying(SoundBank.TyperTick));
        Assert.Equal(1, fx.VoicesPlaying(SoundBank.DoorOpening));
        Assert.True(desk.m_Music_AudioSource.NotNull().isPlayingClip);
    }

    [Fact]
    public void One_shots_overlap_freely_on_the_effects_source()
    {
        var desk = Load(AudioManager.GamePlayScene);
        desk.Play_PickUp_Audio();
        desk.Play_Trigger_Hit_Audio();
        desk.gunpicksound();
        desk.Play_Bone_Crack_Audio();
        desk.Play_Door_Opening_Audio();
        var fx = desk.m_Button_AudioSource;
        Assert.Equal(5, fx.NotNull().oneShotCount);
        foreach (var c in new[] { SoundBank.Pickup, SoundBank.TriggerHit, SoundBank.GunPickup, SoundBank.DoorOpening })
            Assert.Equal(1, fx.VoicesPlaying(c));
        // The crack is drawn from several takes, so the voices are summed over all of them: one
        // take must sound, no matter which.
        Assert.Equal(1, SoundBank.BoneCracks.Sum(c => fx.VoicesPlaying(c)));
    }

    [Fact]
    public void Empty_or_missing_lists_play_nothing()
    {
        var desk = Load(AudioManager.GamePlayScene);
        desk.m_Male_Pain_Sound_AudioClip = Array.Empty<AudioClip>();
        desk.enemiesRandom_AudioClips = Array.Empty<AudioClip>();
        desk.m_Buttons_Sound_AudioClip = Array.Empty<AudioClip>();
        desk.Play_Male_Pain_Audio();
        desk.EnemiesRandomVoices();
        desk.Play_Button_Audio();
        // lists cleared by hand, against their type: the desk still checks for them and plays nothing
        desk.m_Male_Pain_Sound_AudioClip = null!;
        desk.enemiesRandom_AudioClips = null!;
        desk.m_Buttons_Sound_AudioClip = null!;
        desk.Play_Male_Pain_Audio();
        desk.EnemiesRandomVoices();
        desk.Play_Button_Audio();
        // This call concerns the music source, not the effects sources, so it is covered by the
        // last assertion: exactly one voice of the current clip may be sounding there.
        desk.Play_Cutscene_Audio(5);
        Assert.False(desk.m_Button_AudioSource.NotNull().isPlaying);
        Assert.False(desk.enemiesRandom_AudioSource.NotNull().isPlaying);
        Assert.False(desk.button_Audio_Source.NotNull().isPlaying);
        Assert.Equal(1, desk.m_Music_AudioSource.NotNull().VoicesPlaying(desk.m_Music_AudioSource.playingClip));
    }

    [Fact]
    public void Random_lists_pick_each_entry_and_play_it_on_their_source()
    {
        var desk = Load(AudioManager.GamePlayScene);
        var pains = new HashSet<AudioClip>();
        var shouts = new HashSet<AudioClip>();
        var cracks = new HashSet<AudioClip>();
        for (int i = 0; i < 40; i++)
        {
            // Stopping both sources clears the previous round, so a voice found below belongs to
            // this round's draw. No frame is stepped inside the loop, hence no voice can end
            // before it is looked up.
            desk.m_Button_AudioSource.NotNull().Stop(); desk.enemiesRandom_AudioSource.NotNull().Stop();
            desk.Play_Male_Pain_Audio();
            desk.EnemiesRandomVoices();
            desk.Play_Bone_Crack_Audio();
            foreach (var c in desk.m_Male_Pain_Sound_AudioClip) if (desk.m_Button_AudioSource.VoicesPlaying(c) > 0) pains.Add(c);
            foreach (var c in desk.enemiesRandom_AudioClips) if (desk.enemiesRandom_AudioSource.VoicesPlaying(c) > 0) shouts.Add(c);
            // Cries and cracks share one source and are told apart by clip alone.
            foreach (var c in desk.boneCrackTakes) if (desk.m_Button_AudioSource.VoicesPlaying(c) > 0) cracks.Add(c);
        }
        Assert.Equal(desk.m_Male_Pain_Sound_AudioClip.Length, pains.Count);
        Assert.Equal(desk.enemiesRandom_AudioClips.Length, shouts.Count);
        Assert.Equal(3, cracks.Count);
    }

    [Fact]
    public void Result_jingles_play_over_the_music_and_a_cutscene_track_replaces_it()
    {
        var desk = Load(AudioManager.GamePlayScene);
        var music = desk.m_Music_AudioSource;
        var track = music.NotNull().playingClip;
        desk.Play_LevelComplete_Audio();
        desk.Play_LevelFail_Audio();
        // The jingles run as extra voices on the music source itself. That is why playingClip must
        // still name the looping track while both of them sound.
        Assert.Equal(1, music.VoicesPlaying(SoundBank.LevelComplete));
        Assert.Equal(1, music.VoicesPlaying(SoundBank.LevelFail));
        Assert.Same(track, music.playingClip);
        desk.Play_Cutscene_Audio(1);
        // The index is zero-based, so 1 selects the second cutscene track. Unlike a jingle it
        // takes over playingClip, ends the old track's voice and starts from the top; the time is
        // compared to two decimals.
        Assert.Same(SoundBank.CutsceneTrack2, music.playingClip);
        Assert.Equal(0, music.VoicesPlaying(track));
        Assert.Equal(0f, music.time, 2);
    }

    [Fact]
    public void The_button_sound_is_the_first_entry_on_the_button_source()
    {
        var desk = Load(AudioManager.MainMenuScene);
        // Two different clips make the choice visible: index 0 has to sound and index 1 has to
        // stay silent.
        desk.m_Buttons_Sound_AudioClip = new[] { SoundBank.KeypadPress, SoundBank.Pickup };
        desk.Play_Button_Audio();
        Assert.Equal(1, desk.button_Audio_Source.NotNull().VoicesPlaying(SoundBank.KeypadPress));
        Assert.Equal(0, desk.button_Audio_Source.VoicesPlaying(SoundBank.Pickup));
    }

    [Fact]
    public void A_result_jingle_ducks_the_music_under_it()
    {
        // the same moment twice: the desk as built, then with its ducking taken away (each from a fresh start, as the
        // kept music player would otherwise carry the track on from the first into the second)
        float Level(bool duck)
        {
            HeadlessHost.Boot();
            var desk = Load(AudioManager.GamePlayScene);
            if (!duck) desk.m_Music_AudioSource.NotNull().duckForOneShotsDb = 0f;
            // Forces the same track in both runs. Otherwise the random draw at load could compare
            // two different pieces of music, and the level difference would say nothing about
            // ducking.
            desk.PlayGamePlay_Audio(0);
            HeadlessHost.Run(1.5f); // past the crossfade from the track drawn at load
            desk.m_Music_AudioSource.NotNull().time = 40f; // into the full band, past the opening groove
            HeadlessHost.Run(0.2f);
            desk.Play_LevelComplete_Audio();
            HeadlessHost.Run(0.4f);
            // The first 0.4 s of the jingle are left out so that the ducking has time to take
            // hold. The meter then covers 0.4 s to 1.2 s after its start, within the jingle, which
            // lasts at least 1.5 s.
            AudioSystem.Instance.ResetMeter();
            HeadlessHost.Run(0.8f);
            return AudioSystem.Instance.MeterRms;
        }
        float ducked = Level(true), plain = Level(false);
        // The factor 0.85 asks for a drop of about 1.4 dB. The jingle is part of both readings, so
        // the mix falls by less than the music under it does.
        Assert.True(ducked < plain * 0.85f, $"with ducking {ducked}, without {plain}");
    }

    [Fact]
    public void The_hands_up_source_is_ready_but_not_played_by_the_desk()
    {
        var desk = Load(AudioManager.GamePlayScene);
        Assert.Same(SoundBank.HandsUp, desk.handsUpAudio_Source.NotNull().clip);
        // Loading the scene must not start this source: the clip is assigned in advance and sounds
        // only once a caller plays it.
        Assert.False(desk.handsUpAudio_Source.isPlaying);
        desk.handsUpAudio_Source.Play();
        Assert.True(desk.handsUpAudio_Source.isPlaying);
    }

    [Fact]
    public void Every_clip_field_of_the_built_desk_is_filled()
    {
        var d = Load(AudioManager.GamePlayScene);
        // GetFields returns public fields only, static ones included, which are skipped because
        // they do not belong to the built desk. Value-type fields are boxed and pass the null
        // check anyway, so it bites on references; clip arrays must also be non-empty and free of
        // null entries.
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.IsStatic) continue;
            var v = f.GetValue(d);
            Assert.NotNull(v);
            if (v is AudioClip[] list) { Assert.NotEmpty(list); Assert.All(list, c => Assert.NotNull(c)); }
        }
    }
}
