/*
 * Checks how the two volume sliders drive the shared audio mixer, from the raw decibel value
 * through to the sound that comes out. Tests in the first class boot the headless host, since that
 * puts the mixer back to its default levels, and most then build a small settings page with the
 * sliders bound to it. A change to a slider is followed into the mixer parameter or, further on,
 * into the output meter. The second class reaches the same music slider through the real menu with
 * key presses. Tests that replace a registered scene or resource put the registration back in a
 * finally block.
 */
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Tests.Audio;

public class VolumePanelTests
{
    /// <summary>
    /// Builds the two sliders inside a build scope and binds them after the scope has closed. The
    /// binding supplies the panel, the range and the starting values, so a test must boot the host
    /// before calling this.
    /// </summary>
    private static (Slider music, Slider sound, AudioPanel panel) BuildSettings()
    {
        Slider m, s;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var canvas = Ui.Canvas("Settings");
            var panel = Ui.Rect(canvas.transform, "SettingsPanel", 0, 0, 800, 400);
            m = Ui.Slider(panel.transform, "MusicSlider", 0, 60, 600, 36);
            s = Ui.Slider(panel.transform, "SoundSlider", 0, -60, 600, 36);
        }
        return (m, s, AudioContent.BindVolumeSliders(m, s));
    }

    [Theory]
    [InlineData(-80f)]
    [InlineData(-37.5f)]
    [InlineData(-6f)]
    [InlineData(0f)]
    public void Moving_a_slider_sets_its_parameter_to_the_slider_value_at_once(float value)
    {
        HeadlessHost.Boot();
        var (music, sound, panel) = BuildSettings();
        Assert.Same(AudioContent.Mixer, panel.m_GameAudioMixer);
        music.value = value;
        Assert.True(panel.m_GameAudioMixer.NotNull().GetFloat("MusicVolume", out float mv));
        Assert.Equal(value, mv);
        // Half the music value is used here, so for any case but 0 a slider wired to the wrong
        // parameter would show up: -80 on music goes with -40 on sound.
        sound.value = value / 2;
        panel.m_GameAudioMixer.GetFloat("SoundVolume", out float sv);
        Assert.Equal(value / 2, sv);
    }

    [Theory]
    // knob position, decibels passed on: loudness halves every 10 dB, so half way is -10 dB
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -10f)]
    [InlineData(0.25f, -20f)]
    [InlineData(0.1f, -33.2f)]
    [InlineData(0.01f, -66.4f)]
    [InlineData(0f, -80f)]
    public void The_knob_position_maps_to_decibels_on_a_loudness_curve(float position, float db)
    {
        HeadlessHost.Boot();
        var (music, sound, panel) = BuildSettings();
        // The expected figures follow 10 * log2(position): 0.25 is two halvings, so -20 dB, and
        // 0.1 gives -33.2 dB. Position 0 has no logarithm and lands on the slider's minimum, -80
        // dB.
        music.normalizedValue = position;
        sound.normalizedValue = position;
        Assert.Equal(db, music.value, 1);
        panel.m_GameAudioMixer.NotNull().GetFloat("MusicVolume", out float mv);
        panel.m_GameAudioMixer.GetFloat("SoundVolume", out float sv);
        Assert.Equal(music.value, mv);  // the slider's value goes to the mixer unchanged
        Assert.Equal(sound.value, sv);
        Assert.Equal(position, music.normalizedValue, 3); // and the knob stays where it was put
    }

    [Fact]
    public void Each_tenth_of_the_travel_moves_the_level_by_a_similar_amount_and_only_the_very_end_is_silent()
    {
        HeadlessHost.Boot();
        var (music, _, _) = BuildSettings();
        var loudness = new List<double>();
        // Starts at 1 because position 0 is the silent end, checked separately below. On this
        // curve 2^(dB/10) gives the knob position back, so 0.5 yields -10 dB and a loudness of
        // 0.5, and neighbouring tenths differ by about 0.1.
        for (int i = 1; i <= 10; i++)
        {
            music.normalizedValue = i / 10f;
            // perceived loudness (sones) doubles every 10 dB
            loudness.Add(Math.Pow(2, music.value / 10.0));
        }
        for (int i = 1; i < loudness.Count; i++)
            Assert.InRange(loudness[i] - loudness[i - 1], 0.09, 0.11);
        // The lowest position tried, 0.005, comes to about -76.4 dB, just above the -80 dB floor.
        // A curve that reached the floor sooner would leave a dead stretch at the bottom of the
        // travel and fail here.
        for (float p = 0.005f; p <= 1f; p += 0.005f)
        {
            music.normalizedValue = p;
            Assert.True(AudioMixer.DbToGain(music.value) > 0f, $"silent at {p}");
        }
        music.normalizedValue = 0f;
        Assert.Equal(0f, AudioMixer.DbToGain(music.value));
    }

    [Fact]
    public void Sliders_span_the_mixer_range_and_start_from_the_stored_levels()
    {
        HeadlessHost.Boot();
        var (music, sound, _) = BuildSettings();
        Assert.Equal(-80f, music.minValue); Assert.Equal(0f, music.maxValue);
        Assert.Equal(-80f, sound.minValue); Assert.Equal(0f, sound.maxValue);
        // Binding has to copy the mixer's level into the slider; otherwise opening the settings
        // page would show, or even apply, a level that differs from what is playing.
        Assert.Equal(AudioContent.DefaultMusicDb, music.value);
        Assert.Equal(AudioContent.DefaultSoundDb, sound.value);
    }

    [Fact]
    public void A_restart_brings_the_stored_volume_back_and_nothing_is_saved()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        var (music, _, panel) = BuildSettings();
        music.value = -40f;
        // The same store is passed to both boots, so a level saved by moving the slider to -40
        // would still be there for the second one. Getting the default back, with neither key in
        // the store, shows that the change lived in the mixer alone.
        HeadlessHost.Boot(store); // the game starts again
        AudioContent.Mixer.GetFloat("MusicVolume", out float v);
        Assert.Equal(AudioContent.DefaultMusicDb, v);
        var (music2, _, _) = BuildSettings();
        Assert.Equal(AudioContent.DefaultMusicDb, music2.value);
        Assert.False(store.HasKey("MusicVolume"));
        Assert.False(store.HasKey("SoundVolume"));
    }

    [Fact]
    public void Without_the_mixer_resource_the_sliders_do_nothing()
    {
        HeadlessHost.Boot();
        var real = AudioContent.Mixer;
        // A string under the mixer's name makes the typed lookup come back empty, which leaves the
        // panel's mixer null. The real mixer was fetched first so that it can be checked below and
        // registered again at the end.
        Resources.Register(AudioPanel.MixerName, "not a mixer");
        try
        {
            Slider m, s;
            using (Cellblock.Platform.Engine.BeginBuild())
            {
                var canvas = Ui.Canvas("Settings");
                m = Ui.Slider(canvas.transform, "M", 0, 0, 400, 30);
                s = Ui.Slider(canvas.transform, "S", 0, 60, 400, 30);
            }
            var panel = m.gameObject.transform.parent.NotNull().gameObject.AddComponent<AudioPanel>();
            panel.m_Music_Slider = m; panel.m_Sound_Slider = s;
            Assert.Null(panel.m_GameAudioMixer);
            // The range goes first so that -30 already lies inside it when assigned. The sliders
            // were not bound through AudioContent here, so the two handlers are called directly;
            // they must return without throwing and leave the real mixer at its default.
            m.minValue = -80; m.maxValue = 0; m.value = -30;
            panel.Change_Music_AudioMixer_Volume();
            panel.Change_Sound_AudioMixer_Volume();
            real.GetFloat("MusicVolume", out float v);
            Assert.Equal(AudioContent.DefaultMusicDb, v);
        }
        finally { Resources.Register(AudioPanel.MixerName, real); }
    }

    [Fact]
    public void The_panel_loads_the_mixer_by_name_replacing_the_scene_reference()
    {
        HeadlessHost.Boot();
        var go = new GameObject("Panel");
        // The object is inactive while the component is added and given another mixer, so the
        // panel starts up only on activation, with that reference already in place. The load by
        // name must then overwrite it.
        go.SetActive(false);
        var panel = go.AddComponent<AudioPanel>();
        panel.m_GameAudioMixer = new AudioMixer("SomeOtherMixer");
        go.SetActive(true);
        Assert.Same(AudioContent.Mixer, panel.m_GameAudioMixer);
    }

    [Fact]
    public void Turning_the_music_slider_down_silences_the_music_in_the_mix()
    {
        HeadlessHost.Boot();
        // The menu scene is reduced to the sound desk, so the meter picks up its music without the
        // rest of the menu. The full catalogue is registered again in the finally block.
        SceneManager.Register(AudioManager.MainMenuScene, () => AudioContent.BuildSoundDesk());
        try
        {
            SceneManager.LoadNow(AudioManager.MainMenuScene);
            var (music, sound, _) = BuildSettings();
            HeadlessHost.Run(AudioContent.MusicFadeInSeconds + 0.1f); // the music has risen out of silence
            // The meter accumulates, so it is reset before each level measurement; without that,
            // louder sound from earlier would count towards the new reading.
            AudioSystem.Instance.ResetMeter();
            HeadlessHost.Run(0.5f);
            float full = AudioSystem.Instance.MeterRms;
            Assert.True(full > 0.01f);

            music.value = -12f;
            HeadlessHost.Step(1);
            AudioSystem.Instance.ResetMeter();
            HeadlessHost.Run(0.5f);
            // A drop of 12 dB is a gain of 10^(-12/20), about 0.25. The wide band around it allows
            // for the music itself changing between the two half-second windows.
            Assert.InRange(AudioSystem.Instance.MeterRms, full * 0.1f, full * 0.5f);

            music.value = -80f;
            HeadlessHost.Step(2); // the fade to silence, then the limiter's look-ahead
            AudioSystem.Instance.ResetMeter();
            HeadlessHost.Run(0.5f);
            Assert.Equal(0f, AudioSystem.Instance.MeterPeak);

            // the effects bus is untouched
            AudioManager.instance.NotNull().Play_PickUp_Audio();
            // The meter is not reset before this check because its peak was just shown to be 0, so
            // a peak above 0.05 can come only from the pick-up sound.
            HeadlessHost.Step(3);
            Assert.True(AudioSystem.Instance.MeterPeak > 0.05f);
            sound.value = -80f;
            AudioManager.instance.Play_PickUp_Audio();
            HeadlessHost.Step(2);
            AudioSystem.Instance.ResetMeter();
            HeadlessHost.Step(5);
            Assert.Equal(0f, AudioSystem.Instance.MeterPeak);
        }
        finally { SceneCatalog.RegisterAll(); }
    }

    [Fact]
    public void The_persistent_player_survives_a_scene_load_and_plays_its_sounds()
    {
        HeadlessHost.Boot();
        // This scene builds nothing, so a player found after loading it must have been carried
        // across.
        SceneManager.Register("Empty", () => { });
        try
        {
            var player = AudioContent.BuildPersistentPlayer();
            Assert.Same(player, AudiosScript.instance);
            player.PlayMainMenuSound();
            player.btn_Click();
            Assert.True(player.MainMenuSound.NotNull().isPlayingClip);
            Assert.Equal(1, player.ButtonClick.NotNull().VoicesPlaying(SoundBank.ButtonClick));
            SceneManager.LoadNow("Empty");
            HeadlessHost.Step(1);
            Assert.True(player != null);
            Assert.True(player.MainMenuSound.isPlayingClip);
            player.PauseSound_MainMenu();
            Assert.False(player.MainMenuSound.isPlaying);
            Assert.Same(player, AudioContent.BuildPersistentPlayer()); // a scene entered again does not stack a second one
            Assert.Single(EngineObject.FindObjectsOfType<AudiosScript>());
        }
        finally { SceneCatalog.RegisterAll(); }
    }
}

/// <summary>The sound page of the settings dialog, played with the keys.</summary>
public class VolumeKeysTests
{
    /// <summary>
    /// Taps a key and steps two frames, so the press has been handled before the next one is sent.
    /// </summary>
    private static void Key_(Key k) { Input.Tap(k); HeadlessHost.Step(2); }

    [Fact]
    public void Arrow_keys_step_the_music_slider_evenly_along_its_curve()
    {
        Cellblock.Tests.Frontend.MenuFixture.Boot(); Cellblock.Tests.Frontend.MenuFixture.ReturningPlayer();
        Input.UseDevice(InputDevice.Keyboard);
        var hub = Cellblock.Tests.Frontend.MenuFixture.OpenMenu();
        HeadlessHost.Step(1);
        hub.Open_Setting_Dialogue();
        HeadlessHost.Step(2);
        for (int i = 0; i < 3; i++) Key_(Key.Right);
        Key_(Key.Enter);
        Key_(Key.Down);
        var slider = UiFocus.Current as Slider;
        Assert.NotNull(slider);
        Assert.Equal("MusicSlider", slider.gameObject.name);
        // The press counts below rely on starting at the top of the travel. Ten presses cover half
        // of it, so one press moves the knob by 0.05.
        Assert.Equal(0f, slider.value);

        // ten presses: half the travel, half the loudness
        for (int i = 0; i < 10; i++) Key_(Key.Left);
        Assert.Equal(-10f, slider.value, 1);
        AudioContent.Mixer.GetFloat(AudioMixer.MusicVolume, out float db);
        Assert.Equal(slider.value, db);
        // nine more: still audible; the last one reaches silence
        for (int i = 0; i < 9; i++) Key_(Key.Left);
        Assert.True(AudioMixer.DbToGain(slider.value) > 0f);
        Key_(Key.Left);
        Assert.Equal(-80f, slider.value);
        // One step up from silence is position 0.05, and 10 * log2(0.05) is -43.2 dB. The knob
        // therefore leaves the silent end by a normal step of travel, not by a fixed number of
        // decibels.
        Key_(Key.Right);
        Assert.Equal(-43.2f, slider.value, 1);
    }
}
