using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellblock.Platform;

/// <summary>
/// The sound device. The window host calls <see cref="Start"/> after opening its window (unless sound is turned off)
/// and <see cref="Stop"/> before closing it. Without a device the game runs silent and the mixer keeps advancing.
/// </summary>
public static class AudioOutput
{
    private static RaylibAudioOutput? device;

    /// <summary>A device is open and playing the mix.</summary>
    public static bool IsRunning => device != null;

    /// <summary>Open the default sound device and feed it the mix; false (one log line) when there is none.</summary>
    public static bool Start()
    {
        if (device != null) return true;
        AudioSystem.Ensure();
        if (!SoundServerLikely())
        {
            // asking the sound library anyway only fills the console with its complaints
            Log.Info("audio: no sound device or sound server found; running silent");
            return false;
        }
        device = RaylibAudioOutput.TryOpen();
        AudioSystem.Instance.Output = device;
        return device != null;
    }

    /// <summary>On Linux, a sound card node or a sound server socket must exist for a device to open.</summary>
    private static bool SoundServerLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public static void Stop()
    {
        if (device == null) return;
        AudioSystem.Instance.Output = null;
        device.Close();
        device = null;
    }
}

/// <summary>
/// One Raylib audio stream (stereo, 32-bit float, 44100 Hz) whose samples the sound library pulls through a callback on
/// its own thread, so a long game frame cannot starve the device; latency is the device's period (about 10-30 ms).
/// The callback is a static unmanaged entry point: no delegate to keep alive, no allocation, no exception escapes.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames the stream asks for at a time at most (the callback splits larger requests).</summary>
    private const int BufferFrames = 512;
    private AudioStream stream;
    private bool deviceOpen;
    private static volatile bool feeding;

    private RaylibAudioOutput() { }

    internal static RaylibAudioOutput? TryOpen()
    {
        var o = new RaylibAudioOutput();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device; running silent");
                return null;
            }
            o.deviceOpen = true;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            o.stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(o.stream))
            {
                Log.Info("audio: cannot open an output stream; running silent");
                o.Close();
                return null;
            }
            feeding = true;
            Raylib.SetAudioStreamCallback(o.stream, &Feed);
            Raylib.PlayAudioStream(o.stream);
            Log.Info("audio: sound device open (44100 Hz stereo, mixed on the device's thread)");
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("audio: sound library unavailable (" + e.GetType().Name + "); running silent");
            return null;
        }
    }

    /// <summary>Called by the sound library on its thread: fill <paramref name="frameCount"/> interleaved stereo float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Feed(void* data, uint frameCount)
    {
        var all = new Span<float>(data, (int)frameCount * 2);
        if (!feeding) { all.Clear(); return; }
        try
        {
            int done = 0;
            while (done < (int)frameCount)
            {
                int n = Math.Min(BufferFrames * 4, (int)frameCount - done);
                AudioSystem.Instance.Mix(all.Slice(done * 2, n * 2), n);
                done += n;
            }
        }
        catch (Exception)
        {
            // an exception must not cross into the sound library: play silence for this period
            all.Clear();
        }
    }

    internal void Close()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        feeding = false;
        if (Raylib.IsAudioStreamValid(stream)) { Raylib.StopAudioStream(stream); Raylib.UnloadAudioStream(stream); }
        Raylib.CloseAudioDevice();
    }
}
