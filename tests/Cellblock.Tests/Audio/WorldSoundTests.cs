/*
 * Checks where sounds seem to come from in real levels, first by the spatial blend of the audio
 * sources and then by rendering the mix and comparing the left and right channels. Tests start a
 * level through Walkthrough and dispose of it at the end. The listening tests call Quiet before a
 * sound is placed and played, because leftover music or effects would blur the comparison.
 * Positions are given as offsets in the camera's own frame and turned into world space, so left
 * and right mean the sides of the screen.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Tests.Levels;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>The game's own sources in real levels: which are heard from a place, and how a fight sounds from the camera.</summary>
public class WorldSoundTests
{
    private readonly ITestOutputHelper output;
    public WorldSoundTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Climbs from the transform itself to the root and stops at the first object that passes the
    /// test, so a source sitting directly on the tagged object counts too. A null start gives
    /// false.
    /// </summary>
    private static bool Under(Transform? t, Func<GameObject, bool> test)
    {
        for (; t != null; t = t.parent) if (test(t.gameObject)) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(15)]
    [InlineData(19)]
    public void Others_are_heard_from_where_they_are_and_the_players_own_and_the_interface_from_the_middle(int level)
    {
        using var w = Walkthrough.Start(level);
        w.Step(2);
        int placed = 0, centred = 0;
        // Inactive objects are included so that sources not yet switched on in the level are
        // checked as well.
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true))
        {
            var t = s.transform;
            string what = s.gameObject.name + " under " + t.root.gameObject.name;
            // This branch is tried first, so a source below the player or a canvas must be centred
            // whatever else is true of it. Sources that match neither branch go unchecked.
            if (Under(t, g => g.CompareTag("Player")) || Under(t, g => g.GetComponent<Canvas>() != null))
            {
                Assert.True(s.spatialBlend == 0f, what + " is the player's own or the interface's, yet placed");
                centred++;
            }
            else if (Under(t, g => g.CompareTag("Enemy")) || s.GetComponent<Cellblock.Mechanics.LaserHum>() != null)
            {
                Assert.True(s.spatialBlend == 1f, what + " has a place in the world, yet is not placed");
                placed++;
            }
        }
        var desk = AudioManager.instance;
        Assert.Equal(0f, desk.NotNull().m_Music_AudioSource.NotNull().spatialBlend);
        Assert.Equal(0f, desk.button_Audio_Source.NotNull().spatialBlend);
        Assert.Equal(1f, desk.handsUpAudio_Source.NotNull().spatialBlend);
        output.WriteLine($"level {level + 1}: {placed} placed, {centred} centred");
        // Just the centred count must be above zero; a level may have no placed source and still
        // pass.
        Assert.True(centred > 0);
    }

    /// <summary>The level's music and everything sounding, silenced, so one sound can be heard alone.</summary>
    private static void Quiet(Walkthrough w)
    {
        AudioContent.Mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>()) s.Stop();
        w.Step(2);
        MixProbe.Render(0.1f);
    }

    [Fact]
    public void A_guards_shot_comes_from_its_side_of_the_screen_and_the_players_own_from_the_middle()
    {
        using var w = Walkthrough.Start(4);
        var guard = w.Enemies()[0].gameObject;
        var cam = Camera.main.NotNull().transform;
        Quiet(w);

        // the player's shot: the very same in both speakers
        w.Shooter.onFire.Invoke();
        var (pl, pr) = MixProbe.Render(0.3f);
        // Without this check two silent channels would be equal too, and the comparison below
        // would pass with nothing heard.
        Assert.True(MixProbe.Rms(pl) > 1e-3, "the player's shot is heard");
        Assert.Equal(pl, pr);

        // the guard, put to the right of the camera and then to its left, in view: its shot comes from there
        double Side(float x)
        {
            Quiet(w);
            // The offset is 6 units ahead and x to the side, turned by the camera's rotation. The
            // height is then replaced by the player's, so a tilted camera does not lift the guard
            // off the floor or sink it.
            var at = cam.position + cam.rotation.Rotate(new Vector3(x, 0, 6f));
            guard.transform.position = new Vector3(at.X, w.PlayerPosition.Y, at.Z);
            w.Step(1);
            guard.Require<AudioSource>().Play();
            var (l, r) = MixProbe.Render(0.3f);
            // Left over right in decibels: negative means louder on the right, positive louder on
            // the left, and 0 is the middle.
            return MixProbe.Db(MixProbe.Rms(l) / MixProbe.Rms(r));
        }
        double right = Side(4f), left = Side(-4f);
        output.WriteLine($"guard on the right: left/right {right:0.0} dB; on the left: {left:0.0} dB");
        Assert.True(right < -6, $"on the right: {right:0.0} dB");
        Assert.True(left > 6, $"on the left: {left:0.0} dB");
    }

    public enum AtPlace { Cry, Shout, Door, Alarm }

    /// <summary>
    /// Maps a case to the desk method that plays it at a given point. The alarm is the default
    /// branch, so a new enum value would play the alarm until it gets its own case.
    /// </summary>
    private static void Play(AtPlace what, Vector3 at)
    {
        var desk = AudioManager.instance;
        switch (what)
        {
            case AtPlace.Cry: desk.NotNull().Play_Male_Pain_Audio(at); break;
            case AtPlace.Shout: desk.NotNull().EnemiesRandomVoices(at); break;
            case AtPlace.Door: desk.NotNull().Play_Door_Opening_Audio(at); break;
            default: desk.NotNull().PlayAlarmAudio(at); break;
        }
    }

    [Theory]
    [InlineData(AtPlace.Cry)]
    [InlineData(AtPlace.Shout)]
    [InlineData(AtPlace.Door)]
    [InlineData(AtPlace.Alarm)]
    public void A_sound_the_desk_plays_at_a_place_is_heard_from_there(AtPlace what)
    {
        using var w = Walkthrough.Start(6);
        var cam = Camera.main.NotNull().transform;
        (double left, double right) Hear(Vector3 offset)
        {
            Quiet(w);
            Play(what, cam.position + cam.rotation.Rotate(offset));
            var (l, r) = MixProbe.Render(0.6f);
            return (MixProbe.Rms(l), MixProbe.Rms(r));
        }
        var (rl, rr) = Hear(new Vector3(3f, 0, 1f));    // beside the camera, to its right
        var (ll, lr) = Hear(new Vector3(-3f, 0, 1f));   // and to its left
        var (nl, _) = Hear(new Vector3(0, 0, 3f));      // near, ahead
        var (fl, _) = Hear(new Vector3(0, 0, 30f));     // far, ahead
        output.WriteLine($"{what}: right {MixProbe.Db(rl / rr):0.0} dB left/right, left {MixProbe.Db(ll / lr):0.0} dB, far against near {MixProbe.Db(fl / nl):0.0} dB");
        Assert.True(MixProbe.Db(rl / rr) < -6 && MixProbe.Db(ll / lr) > 6, "heard from its side");
        // Both points lie straight ahead, so one channel is enough to compare them. At ten times
        // the distance, 30 against 3, the level must fall by more than 12 dB, to under a quarter
        // of the amplitude.
        Assert.True(MixProbe.Db(fl / nl) < -12, "far off, it is quieter");
    }

    [Fact]
    public void The_nearest_live_beam_buzzes_from_its_nearest_point_and_falls_silent_with_the_beams()
    {
        using var w = Walkthrough.Start(15);
        w.Step(2);
        var hum = Cellblock.Mechanics.LaserHum.instance;
        Assert.NotNull(hum);
        Assert.True(hum.source.NotNull().isPlayingClip, "the beams ahead buzz");
        Assert.Same(SoundBank.LaserHum, hum.source.playingClip);
        Assert.Equal(1f, hum.source.spatialBlend);
        // from the point of the nearest beam, not from a corner of the room
        AudioListener.TryGetPosition(out var ears);
        var at = hum.source.transform.position;
        Assert.Equal(hum.Nearest.NotNull().NearestPoint(ears), at);
        // Compares the chosen point with the nearest point of every beam found, so a hum attached
        // to a farther beam fails. The small margin absorbs rounding.
        foreach (var l in EngineObject.FindObjectsOfType<Cellblock.Mechanics.Laser>())
            Assert.True(Vector3.Distance(l.NearestPoint(ears), ears) >= Vector3.Distance(at, ears) - 1e-3f);
        // the beams switched off: the buzz stops
        foreach (var l in EngineObject.FindObjectsOfType<Cellblock.Mechanics.Laser>()) l.gameObject.SetActive(false);
        w.Step(2);
        Assert.False(hum.source.isPlayingClip);
    }
}
