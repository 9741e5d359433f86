/*
 * Loads real scenes and checks which mixer group their audio sources output to. The routing tests
 * build a level or the menu and then call one shared assertion that scans whatever sources exist
 * at that moment, so a scene must be loaded first. The firefight test listens to the result
 * instead: it lowers the mixer parameters and reads the peak meter of the shared AudioSystem.
 */
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Tests.Levels;

namespace Cellblock.Tests.Audio;

/// <summary>Every source in the game's scenes feeds the bus its slider governs.</summary>
public class RoutingTests
{
    private static void AssertEverySourceRouted()
    {
        var mixer = AudioContent.Mixer;
        var desk = AudioManager.instance;
        var sources = EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true);
        Assert.NotEmpty(sources);
        foreach (var s in sources)
        {
            // Only two sources count as music: the desk's music source and the menu sound of
            // AudiosScript. If either singleton is absent its half is false, so the remaining
            // sources are expected on SFX.
            bool music = desk != null && s == desk.m_Music_AudioSource || AudiosScript.instance != null && s == AudiosScript.instance.MainMenuSound;
            var expected = music ? mixer.Music : mixer.SFX;
            Assert.True(s.outputAudioMixerGroup == expected, $"{s.gameObject.name} feeds {s.outputAudioMixerGroup?.name ?? "no bus"}, not {expected.name}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(19)]
    public void Every_source_of_a_level_feeds_its_bus(int level)
    {
        using var w = Walkthrough.Start(level);
        AssertEverySourceRouted();
    }

    [Fact]
    public void Every_source_of_the_menu_feeds_its_bus()
    {
        HeadlessHost.Boot();
        SceneCatalog.RegisterAll();
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        HeadlessHost.Step(2);
        AssertEverySourceRouted();
    }

    [Fact]
    public void With_both_sliders_down_a_firefight_is_silent_and_the_sound_slider_alone_brings_it_back()
    {
        using var w = Walkthrough.Start(4);
        var enemies = w.Enemies();
        Assert.NotEmpty(enemies);
        var mixer = AudioContent.Mixer;
        mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        mixer.SetFloat(AudioMixer.SoundVolume, -80f);
        w.Step(2);

        void Fight()
        {
            w.Shooter.onFire.Invoke();
            foreach (var e in enemies) e.Require<AudioSource>().Play();
            AudioManager.instance.NotNull().Play_Male_Pain_Audio();
            AudioManager.instance.handsUpAudio_Source.NotNull().Play();
            AudioManager.instance.Play_Button_Audio();
        }

        AudioSystem.Instance.ResetMeter();
        Fight();
        w.Step(20);
        Assert.Equal(0f, AudioSystem.Instance.MeterPeak);

        // The meter needs no second reset: its peak was just asserted to be 0, so a reading above
        // 0.1 comes from this round, with the music parameter still at -80.
        mixer.SetFloat(AudioMixer.SoundVolume, 0f);
        Fight();
        w.Step(20);
        Assert.True(AudioSystem.Instance.MeterPeak > 0.1f);
    }
}
