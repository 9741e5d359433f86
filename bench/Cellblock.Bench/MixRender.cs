using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Bench;

/// <summary>
/// What a player hears, rendered from the mixer's own output to stereo WAV files for listening and for outside meters
/// (ffmpeg's ebur128 and astats, spectra): a gunfight in the armoury, the guards firing from where they stand while the
/// player shoots back, and the change from the menu into a level (with the effects, and the music alone), the new scene
/// built slowly as a window builds it.
/// </summary>
internal static class MixRender
{
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>Stands in for the sound device: the render pulls the mix after every frame.</summary>
    private sealed class Pulled : IAudioOutput { }

    private static readonly List<float> recording = new();

    public static int Run(string[] args)
    {
        string dir = args.Length > 1 ? args[1] : "mix";
        Directory.CreateDirectory(dir);
        Log.EchoToConsole = false;
        SoundBank.Generate();
        Fight(Path.Combine(dir, "gunfight.wav"));
        Change(Path.Combine(dir, "menu-to-gameplay.wav"), effects: true);
        Change(Path.Combine(dir, "menu-to-gameplay-music.wav"), effects: false);
        return 0;
    }

    private static void Boot(int level)
    {
        HeadlessHost.Boot(seed: 3);
        Constants.ResetInMemory();
        SceneCatalog.RegisterAll();
        Constants.m_CurrentLevel = level;
        AudioSystem.Instance.Output = new Pulled();
        recording.Clear();
    }

    private static void Frames(float seconds, Action? each = null)
    {
        var buf = new float[2 * Rate / 60];
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            each?.Invoke();
            HeadlessHost.Step();
            AudioSystem.Instance.Mix(buf, buf.Length / 2);
            recording.AddRange(buf);
        }
    }

    private static void Fight(string path)
    {
        Boot(11);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        Frames(1f);
        var gm = GameManager.instance;
        var player = gm.NotNull().activePlayer;
        var shooter = player.NotNull().GetComponent<Shooter>();
        foreach (var ai in EngineObject.FindObjectsOfType<Cellblock.Characters.GangsterAI>())
        {
            ai.startDetecting = true;
            ai.isPlayerDetected = true;
            ai.target = player.transform;
        }
        int frame = 0;
        Frames(10f, () =>
        {
            // the player stands and fires a shot every 0.8 s, and is not let die
            if (frame++ % 48 == 0) shooter.NotNull().onFire.Invoke();
            var health = player.GetComponent<HealthController>();
            if (health != null && health.currentHealth < 50) health.ChangeHealth(100);
        });
        Write(path);
        Console.WriteLine($"wrote {path}: 11 s of the armoury's fight");
    }

    private static void Change(string path, bool effects)
    {
        Boot(4);
        // the music alone shows what the change does to it; with the effects, what a player hears
        if (!effects) Cellblock.Audio.AudioContent.Mixer.SetFloat(AudioMixer.SoundVolume, -80f);
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        Frames(5f);
        // the next scene as a window builds it: the old scene gone, the device mixing on for a third of a second
        SceneManager.TryGetBuilder(SceneCatalog.GamePlay, out var build);
        SceneManager.Register(SceneCatalog.GamePlay, () =>
        {
            var buf = new float[2 * Rate / 3];
            AudioSystem.Instance.Mix(buf, buf.Length / 2);
            recording.AddRange(buf);
            build.NotNull()();
        });
        SceneManager.LoadScene(SceneCatalog.GamePlay);
        Frames(6f);
        Write(path);
        Console.WriteLine($"wrote {path}: 5 s of the menu, the load, 6 s of the level{(effects ? "" : ", the music alone")}");
    }

    private static void Write(string path)
    {
        AudioSystem.Instance.Output = null;
        using var w = new BinaryWriter(File.Create(path));
        int bytes = recording.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in recording) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
