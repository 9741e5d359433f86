using Cellblock.Audio;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>The bank as it is heard: every clip exported, read back, and measured with the tests' own loudness meter.</summary>
public class LoudnessTests
{
    private readonly ITestOutputHelper output;
    public LoudnessTests(ITestOutputHelper output) { this.output = output; }

    private const int Rate = AudioClip.DefaultFrequency;
    /// <summary>How far a clip may sit from its family's target.</summary>
    private const double ToleranceLu = 2.0;

    /// <summary>Targets a sound designer would hold the bank to (LUFS), by clip name.</summary>
    private static double Target(string name) => name switch
    {
        _ when name.StartsWith("music_") || name.StartsWith("cutscene_") => -23,
        _ when name.StartsWith("jingle_") => -18,
        _ when name.StartsWith("ui_") => -20,
        _ when name.StartsWith("fx_footstep_") || name.StartsWith("amb_") => -24,
        _ when name.StartsWith("fx_gunshot_") || name.StartsWith("fx_enemy_gunshot_") => -17,
        _ when name.StartsWith("fx_") || name.StartsWith("voice_") => -16,
        _ => throw new InvalidOperationException("no family for " + name),
    };

    /// <summary>Long clips are measured integrated and gated; one-shots by their loudest 400 ms.</summary>
    private static double Measure(float[] s) => s.Length >= 3 * Rate ? LoudnessMeter.Integrated(s, Rate) : LoudnessMeter.MaxMomentary(s, Rate);

    /// <summary>Every clip as the WAV export writes it (16-bit), read back to floats.</summary>
    private static List<(string name, float[] samples)> ExportedBank()
    {
        var list = new List<(string, float[])>();
        foreach (var clip in SoundBank.All)
        {
            using var ms = new MemoryStream();
            SoundBank.WriteWav(ms, clip);
            var bytes = ms.ToArray();
            int n = BitConverter.ToInt32(bytes, 40) / 2;
            var s = new float[n];
            for (int i = 0; i < n; i++) s[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
            list.Add((clip.name, s));
        }
        return list;
    }

    [Theory]
    [InlineData(997.0, 1.0, -3.01)]    // the standard's reference: a full-scale 997 Hz sine reads -3.01 LUFS
    [InlineData(997.0, 0.1, -23.01)]
    public void The_meter_reads_reference_tones_as_the_standard_does(double hz, double amplitude, double expected)
    {
        var s = new float[Rate * 4];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        Assert.InRange(LoudnessMeter.Integrated(s, Rate), expected - 0.2, expected + 0.2);
    }

    [Fact]
    public void Every_clip_sits_at_its_family_loudness_under_the_peak_cap()
    {
        var report = new List<string>();
        var misses = new List<string>();
        foreach (var (name, s) in ExportedBank())
        {
            double lufs = Measure(s), target = Target(name);
            double truePeak = 20 * Math.Log10(LoudnessMeter.TruePeak(s));
            report.Add($"{name,-26} {lufs,6:0.0} LUFS (target {target}) true peak {truePeak,5:0.0} dBTP");
            if (Math.Abs(lufs - target) > ToleranceLu) misses.Add($"{name}: {lufs:0.0} LUFS, target {target}");
            // as a converter plays it, 4x oversampled: at most -1 dBTP
            if (truePeak > -1.0) misses.Add($"{name}: true peak {truePeak:0.00} dBTP");
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.Empty(misses);
    }

    [Fact]
    public void Effects_stand_out_over_the_music_they_play_against()
    {
        double music = Measure(SoundBank.GameplayMusic1.Samples.ToArray());
        foreach (var shot in SoundBank.GunShots.Concat(SoundBank.EnemyGunShots))
            Assert.True(Measure(shot.Samples.ToArray()) - music >= 5, shot.name);
        // a shot is no quieter than the cry it causes
        double cry = SoundBank.MalePainCries.Max(c => Measure(c.Samples.ToArray()));
        Assert.True(Measure(SoundBank.BulletShot.Samples.ToArray()) >= cry - ToleranceLu);
    }

    [Theory]
    [InlineData("fx_gunshot_")]
    [InlineData("fx_enemy_gunshot_")]
    public void A_gunshot_cracks_first_and_is_over_within_about_a_second(string prefix)
    {
        var shots = SoundBank.All.Where(c => c.name.StartsWith(prefix)).ToArray();
        Assert.True(shots.Length >= 3, "at least three takes");
        foreach (var c in shots)
        {
            var s = c.Samples.ToArray();
            // the loudest moment (2 ms windows: a limited crack's samples sit under its true peak) is the crack, in the first 5 ms
            int win = Rate / 500, at = 0;
            double loudest = 0;
            for (int i = 0; i + win <= s.Length; i += win / 2)
            {
                double r = Rms(s, i, win);
                if (r > loudest) { loudest = r; at = i; }
            }
            Assert.True(at < Rate * 0.005, $"{c.name}: loudest at {at * 1000.0 / Rate:0.0} ms");
            // a thump no longer: most of the energy sits above 200 Hz, and the opening is bright
            Assert.True(LoudnessMeter.EnergyBelow(s, Rate, 200) < 0.35, $"{c.name}: {LoudnessMeter.EnergyBelow(s, Rate, 200):P0} below 200 Hz");
            var opening = s.AsSpan(0, Rate / 100).ToArray();
            double dull = LoudnessMeter.EnergyBelow(opening, Rate, 2000);
            Assert.True(dull < 0.5, $"{c.name}: {dull:P0} of the first 10 ms below 2 kHz");
            // the room rings on for most of a second (how it dies away: GunshotTests), then the clip ends
            Assert.InRange(c.length, 0.5f, 1.2f);
        }
        // takes differ from each other
        for (int i = 1; i < shots.Length; i++) Assert.NotEqual(shots[0].Samples.ToArray(), shots[i].Samples.ToArray());
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_gameplay_1")]
    [InlineData("music_gameplay_2")]
    [InlineData("cutscene_1")]
    [InlineData("cutscene_2")]
    public void Music_keeps_most_of_its_energy_where_small_speakers_play(string name)
    {
        var s = SoundBank.Get(name).NotNull().Samples;
        double low = LoudnessMeter.EnergyBelow(s, Rate, 200);
        output.WriteLine($"{name}: {low:P0} of the energy below 200 Hz");
        Assert.True(low < 0.5, $"{name}: {low:P0} below 200 Hz");
    }

    private static double Rms(float[] s, int start, int n)
    {
        double sum = 0;
        for (int i = start; i < Math.Min(s.Length, start + n); i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / n);
    }
}

/// <summary>The synthesiser's oscillators against aliasing.</summary>
public class OscillatorTests
{
    /// <summary>Energy of <paramref name="s"/> between two frequencies, by a direct DFT over those bins.</summary>
    private static double BandEnergy(float[] s, double lo, double hi)
    {
        int n = s.Length;
        double e = 0;
        for (int k = (int)(lo * n / Synth.SR); k <= (int)(hi * n / Synth.SR); k++)
        {
            double re = 0, im = 0, w = 2 * Math.PI * k / n;
            for (int i = 0; i < n; i++)
            {
                // Hann window keeps the strong harmonics from leaking into the band
                double x = s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                re += x * Math.Cos(w * i); im -= x * Math.Sin(w * i);
            }
            e += re * re + im * im;
        }
        return e;
    }

    [Theory]
    [InlineData("saw", 1864.66f)]    // A#6
    [InlineData("square", 2637.02f)] // E7
    public void High_saw_and_square_notes_do_not_alias_below_their_fundamental(string shape, float hz)
    {
        var wave = shape == "saw" ? Synth.Wave.Saw : Synth.Wave.Square;
        var b = new float[8192];
        Synth.Note(b, 0, 1f, hz, wave, 0.5f, a: 0.001f, d: 0.01f, s: 1f, r: 0.01f, cutoff: 20000f);
        var mid = b.AsSpan(1024, 4096).ToArray();
        // nothing of the note's own lives below its fundamental: whatever is there folded back from above Nyquist
        double alias = BandEnergy(mid, 100, hz * 0.8);
        double all = BandEnergy(mid, hz * 0.9, hz * 1.1);
        double db = 10 * Math.Log10(alias / all);
        Assert.True(db < -45, $"aliasing {db:0} dB under the fundamental");
    }
}
