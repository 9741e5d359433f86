using Cellblock.Platform;

namespace Cellblock.Tests.Replay;

/// <summary>
/// What the game hears never steers what it does: a walkthrough recorded with the sound mixed on the main thread
/// (no device) replays hash for hash while a sound device's thread pulls the mix at its own uneven pace, so voices end
/// at other moments than they did in the recorded run.
/// </summary>
public sealed class AudioFeedbackTests : IDisposable
{
    private sealed class PullingDevice : IAudioOutput { }

    private volatile bool stop;
    private Thread? puller;

    public void Dispose()
    {
        stop = true;
        puller?.Join(2000);
        AudioSystem.Instance.Output = null;
    }

    /// <summary>A device thread that takes blocks of uneven size at uneven moments, as a sound server does.</summary>
    private void PullTheMix()
    {
        AudioSystem.Instance.Output = new PullingDevice();
        var pulling = new ManualResetEventSlim();
        puller = new Thread(() =>
        {
            var block = new float[2 * 4096];
            var rng = new Random(17);
            while (!stop)
            {
                AudioSystem.Instance.Mix(block, rng.Next(32, 4096));
                pulling.Set();
                Thread.Sleep(rng.Next(0, 3));
            }
        })
        { IsBackground = true, Name = "test sound device" };
        puller.Start();
        // the replay starts only once the device is pulling, however busy the machine is
        Assert.True(pulling.Wait(10_000), "the sound device thread never ran");
        mixedAtStart = AudioSystem.Instance.FramesMixed;
    }

    private long mixedAtStart;

    [Theory]
    [InlineData(3)]    // guards whose voices start again when they end
    [InlineData(11)]   // lasers whose buzz follows the player
    public void A_recording_replays_the_same_while_a_device_pulls_the_sound_at_its_own_pace(int level)
    {
        var bytes = ReplayRig.RecordWalkthrough(level);
        var p = ReplayRig.Play(bytes, PullTheMix);
        Assert.True(p.Mismatch == null, p.Mismatch);
        Assert.Equal(ReplayRecording.Parse(bytes).Frames, p.Frames);
        // the device went on pulling while the replay ran (how much depends on how the machine schedules its thread)
        Assert.True(AudioSystem.Instance.FramesMixed > mixedAtStart, $"the device mixed nothing while the replay ran ({mixedAtStart} frames before it)");
    }
}
