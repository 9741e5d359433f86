using Raylib_cs;

namespace Cellblock.Platform;

/// <summary>
/// The sound device. The window host calls <see cref="Start"/> after opening its window (unless sound is turned off)
/// and <see cref="Stop"/> before closing it. Without a device the game runs silent and the mixer keeps advancing.
/// </summary>
public static class AudioOutput
{
    private static RaylibAudioOutput device;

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
        AudioSystem.Instance.output = device;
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
        AudioSystem.Instance.output = null;
        device.Close();
        device = null;
    }
}

/// <summary>One Raylib audio stream (stereo, 32-bit float, 44100 Hz) refilled from the main thread each frame.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames per stream buffer (the stream holds two): about 35 ms each, so a sound starts within ~70 ms and a frame
    /// may take up to ~35 ms (30 fps) before the device runs dry.
    /// </summary>
    private const int BufferFrames = 1536;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;

    private RaylibAudioOutput() { }

    internal static RaylibAudioOutput TryOpen()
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
            // prime both halves so playback starts without a gap
            o.Fill(); o.Fill();
            Raylib.PlayAudioStream(o.stream);
            Log.Info("audio: sound device open (44100 Hz stereo)");
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("audio: sound library unavailable (" + e.GetType().Name + "); running silent");
            return null;
        }
    }

    public void Pump(AudioSystem mixer)
    {
        // at most a few refills per frame; a long stall resumes from the present rather than racing to catch up
        for (int i = 0; i < 3 && Raylib.IsAudioStreamProcessed(stream); i++) Fill();
    }

    private void Fill()
    {
        AudioSystem.Instance.Mix(buffer, BufferFrames);
        fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
    }

    internal void Close()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        if (Raylib.IsAudioStreamValid(stream)) { Raylib.StopAudioStream(stream); Raylib.UnloadAudioStream(stream); }
        Raylib.CloseAudioDevice();
    }
}
