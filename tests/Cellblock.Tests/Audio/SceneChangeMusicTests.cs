using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>
/// The music across the game's scene changes, measured in the mix. The real scenes, sound desks and kept music player
/// play stationary stand-in tracks (noise of clearly different level and colour per track), so any step in the level
/// is the scene change's own, not a drum hit's or the noise's own; the load is made slow, as a window's is, with the sound device
/// pulling the mix while the new scene is built.
/// </summary>
public class SceneChangeMusicTests : IDisposable
{
    private readonly ITestOutputHelper output;
    public SceneChangeMusicTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() { AudioSystem.Instance.Output = null; SceneCatalog.RegisterAll(); }

    private const int Rate = MixProbe.Rate;
    /// <summary>The most the level may move in 10 ms, in any band.</summary>
    private const double MaxStepDb = 3.0;
    /// <summary>Seconds the device mixes on while a scene is being built.</summary>
    private const float LoadSeconds = 0.35f;

    private sealed class PulledByTest : IAudioOutput { }

    /// <summary>
    /// A track of one steady colour and level: equal partials <paramref name="spacingHz"/> apart across a band (a multiple
    /// of 20 Hz, so over a 50 ms window their beats cancel and the level reads flat), whole cycles in its 8 s loop.
    /// </summary>
    private static AudioClip StandIn(string name, float rms, double lowHz, double highHz, double spacingHz, int seed)
    {
        var rng = new Random(seed);
        var x = new double[Rate * 8];
        int partials = 0;
        for (double f = lowHz; f <= highHz; f += spacingHz, partials++)
        {
            double phase = rng.NextDouble() * 2 * Math.PI, w = 2 * Math.PI * f / Rate;
            for (int i = 0; i < x.Length; i++) x[i] += Math.Sin(w * i + phase);
        }
        double k = rms / Math.Sqrt(partials / 2.0);
        return new AudioClip(name, x.Select(v => (float)(v * k)).ToArray());
    }

    /// <summary>Fourth-order band: two high-pass and two low-pass biquads (RBJ).</summary>
    private sealed class BandFilter
    {
        private readonly Biquad[] stages;
        public BandFilter(double low, double high)
        {
            var l = new List<Biquad>();
            if (low > 0) { l.Add(Biquad.HighPass(low)); l.Add(Biquad.HighPass(low)); }
            if (high > 0 && high < Rate / 2) { l.Add(Biquad.LowPass(high)); l.Add(Biquad.LowPass(high)); }
            stages = l.ToArray();
        }
        public double Step(double x) { foreach (var s in stages) x = s.Step(x); return x; }
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;
        public double Step(double x) { double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2; x2 = x1; x1 = x; y2 = y1; y1 = y; return y; }
        public static Biquad LowPass(double hz)
        {
            double w = 2 * Math.PI * hz / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071), a0 = 1 + al;
            return new Biquad((1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - al) / a0);
        }
        public static Biquad HighPass(double hz)
        {
            double w = 2 * Math.PI * hz / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071), a0 = 1 + al;
            return new Biquad((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - al) / a0);
        }
    }

    // a dark menu, a bright first gameplay track 4 dB up, a mid-band second one: any cut between them leaps in some band
    private static readonly AudioClip Menu = StandIn("menu stand-in", 0.06f, 80, 480, 40, 1);
    private static readonly AudioClip Game1 = StandIn("gameplay 1 stand-in", 0.095f, 3000, 12000, 200, 2);
    private static readonly AudioClip Game2 = StandIn("gameplay 2 stand-in", 0.05f, 600, 2800, 100, 3);

    private static readonly List<float> recording = new();

    /// <summary>The game's scenes, each with the stand-ins on its desk, and a slow build with the device mixing through it.</summary>
    private static void RegisterSlowScenes()
    {
        SceneCatalog.RegisterAll();
        var names = new[] { SceneCatalog.Splash, SceneCatalog.MainMenu, SceneCatalog.GamePlay };
        // the catalog's builders, taken before any is wrapped
        var builders = names.Select(n => SceneManager.TryGetBuilder(n, out var b) ? b : throw new InvalidOperationException(n)).ToArray();
        for (int k = 0; k < names.Length; k++)
        {
            var build = builders[k];
            SceneManager.Register(names[k], () =>
            {
                // the old scene is gone and the new one not built yet: the device plays on meanwhile
                Pull(LoadSeconds);
                build();
                foreach (var desk in EngineObject.FindObjectsOfType<AudioManager>(includeInactive: true))
                {
                    desk.m_MainMenu_Music_AuioClip = Menu;
                    desk.m_GamePlay_Music_AuioClip_1 = Game1;
                    desk.m_GamePlay_Music_AuioClip_2 = Game2;
                }
            });
        }
    }

    private static void Pull(float seconds)
    {
        var (l, _) = MixProbe.Render(seconds);
        recording.AddRange(l);
    }

    private static void Frames(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) { HeadlessHost.Step(); Pull(1f / 60f); }
    }

    /// <summary>Level in decibels of a band over 50 ms windows every 10 ms, never below <paramref name="floor"/>.</summary>
    private static double[] Levels(float[] x, double low, double high, double floor)
    {
        var band = new BandFilter(low, high);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) { double v = band.Step(x[i]); y[i] = v * v; }
        int hop = Rate / 100, win = Rate / 20;
        var db = new List<double>();
        for (int end = win; end <= y.Length; end += hop)
        {
            double s = 0;
            for (int i = end - win; i < end; i++) s += y[i];
            db.Add(10 * Math.Log10(Math.Max(s / win, 1e-20)));
        }
        return db.Select(v => Math.Max(v, floor)).ToArray();
    }

    private static double Steepest(double[] db)
    {
        double m = 0;
        for (int i = 1; i < db.Length; i++) m = Math.Max(m, Math.Abs(db[i] - db[i - 1]));
        return m;
    }

    public enum Change { SplashToMenu, MenuToGame, GameToMenu, Restart, NextLevel }

    [Theory]
    [InlineData(Change.SplashToMenu)]
    [InlineData(Change.MenuToGame)]
    [InlineData(Change.GameToMenu)]
    [InlineData(Change.Restart)]
    [InlineData(Change.NextLevel)]
    public void The_music_crosses_a_scene_change_without_a_step_in_any_band(Change change)
    {
        var seen = new HashSet<AudioClip>();
        // the gameplay track is drawn at random: several seeds meet both tracks and the same track drawn again
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            HeadlessHost.Boot(seed: seed);
            Constants.ResetInMemory();
            Constants.m_CurrentLevel = 4;
            RegisterSlowScenes();
            recording.Clear();
            AudioSystem.Instance.Output = new PulledByTest();
            // the music alone: the scenes' own effects (steps, buttons, a level's sounds) are not the scene change
            AudioContent.Mixer.SetFloat(AudioMixer.SoundVolume, -80f);
            string from = change switch { Change.SplashToMenu => SceneCatalog.Splash, Change.MenuToGame => SceneCatalog.MainMenu, _ => SceneCatalog.GamePlay };
            string to = change is Change.SplashToMenu or Change.GameToMenu ? SceneCatalog.MainMenu : SceneCatalog.GamePlay;
            SceneManager.LoadNow(from);
            var before = AudioManager.instance?.m_Music_AudioSource?.playingClip;
            Frames(3f);
            if (change == Change.NextLevel) Constants.m_CurrentLevel = 5;
            SceneManager.LoadScene(to); // at the end of the next frame, as the game's buttons do
            Frames(4f);
            var desk = AudioManager.instance;
            Assert.NotNull(desk);
            var after = desk.m_Music_AudioSource.NotNull().playingClip;
            seen.Add(after.NotNull());
            Assert.True(after == Menu || after == Game1 || after == Game2, $"the new scene plays {after}");

            var x = recording.ToArray();
            // 60 dB under the loudest the music gets is silence here: a band the music leaves empty sits at that floor
            double floor = Levels(x, 0, 0, -200).Max() - 60;
            var steps = new[] { (0.0, 0.0, "all"), (0.0, 500.0, "below 500 Hz"), (500.0, 3000.0, "500 Hz-3 kHz"), (5000.0, 20000.0, "above 5 kHz") }
                .Select(b => (b.Item3, step: Steepest(Levels(x, b.Item1, b.Item2, floor)))).ToArray();
            output.WriteLine($"{change}, seed {seed}: {before?.name ?? "silence"} -> {after.name}: " + string.Join(", ", steps.Select(s => $"{s.Item1} {s.step:0.0} dB")));
            foreach (var (band, step) in steps) Assert.True(step <= MaxStepDb, $"{change}, seed {seed}, {band}: {step:0.0} dB in 10 ms");
        }
        if (change is Change.MenuToGame or Change.Restart) Assert.Equal(2, seen.Count); // both tracks were met
    }
}
