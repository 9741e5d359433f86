/*
 * Measures the music clips in the sound bank for tonal balance and for repetition. The balance
 * test takes octave band levels relative to 1 kHz and subtracts the same figures for pink noise,
 * which is computed once and shared by the cases. The repetition test cuts a track into sections
 * from its tempo and bar count and correlates each pair. Limits are asserted on the results, and
 * the measured figures are written to the test output for tuning.
 */
using Cellblock.Audio;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>The music loops as heard over a level: their balance against pink noise, their length and their variety.</summary>
public class MusicTests
{
    private readonly ITestOutputHelper output;
    public MusicTests(ITestOutputHelper output) { this.output = output; }

    private const int Rate = AudioClip.DefaultFrequency;
    private static readonly double[] Bands = { 63, 125, 250, 500, 1000, 2000, 4000, 8000 };
    /// <summary>
    /// Built on first use and then kept, because thirty seconds of noise through eight band filters
    /// is too slow to repeat for each clip.
    /// </summary>
    private static readonly Lazy<double[]> pink = new(() =>
    {
        var p = LoudnessMeter.PinkNoise(Rate * 30, 5);
        return Bands.Select(b => LoudnessMeter.OctaveBand(p, Rate, b)).ToArray();
    });

    /// <summary>Each octave band of the clip against 1 kHz, with pink noise (equal energy per octave) as flat.</summary>
    private static double[] AgainstPink(ReadOnlySpan<float> x)
    {
        var bands = new double[Bands.Length];
        for (int i = 0; i < Bands.Length; i++) bands[i] = LoudnessMeter.OctaveBand(x, Rate, Bands[i]);
        // The 1 kHz band is the zero point for both clip and noise, so overall loudness cancels. A
        // band 3 dB under the clip's 1 kHz, where pink noise reads 1 dB under its own, comes out
        // at -2.
        int k = Array.IndexOf(Bands, 1000.0);
        return bands.Select((v, i) => v - bands[k] - (pink.Value[i] - pink.Value[k])).ToArray();
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_gameplay_1")]
    [InlineData("music_gameplay_2")]
    public void Music_has_little_low_mid_mud_and_some_presence_against_pink_noise(string name)
    {
        var tilt = AgainstPink(SoundBank.Get(name).NotNull().Samples);
        output.WriteLine(name + ": " + string.Join(", ", Bands.Select((b, i) => $"{b} Hz {tilt[i]:+0.0;-0.0;0.0}")));
        // Only the centres listed in Bands can be asked for. Any other frequency gives index -1
        // and throws.
        double at(double hz) => tilt[Array.IndexOf(Bands, hz)];
        Assert.True(at(125) <= 6, $"{at(125):0.0} dB at 125 Hz: muddy");
        Assert.True(at(250) <= 5, $"{at(250):0.0} dB at 250 Hz: muddy");
        Assert.True(at(2000) >= -4, $"{at(2000):0.0} dB at 2 kHz: no presence");
        Assert.True(at(4000) >= -4, $"{at(4000):0.0} dB at 4 kHz: dull");
        Assert.True(at(8000) >= -12, $"{at(8000):0.0} dB at 8 kHz: no air");
    }

    [Theory]
    // the track, its tempo and its bars per section
    [InlineData("music_gameplay_1", 124, 8)]
    [InlineData("music_gameplay_2", 108, 8)]
    public void A_gameplay_track_comes_round_less_than_three_times_in_five_minutes_and_never_plays_a_section_twice(string name, int bpm, int bars)
    {
        var s = SoundBank.Get(name).NotNull().Samples.ToArray();
        double seconds = s.Length / (double)Rate;
        // Fewer than 2.5 rounds in 300 s means the track must last longer than two minutes.
        Assert.True(300 / seconds < 2.5, $"{seconds:0} s: heard {300 / seconds:0.0} times in five minutes");
        // the sections as played: no two alike (what makes a loop wear is hearing the same stretch again)
        int section = (int)Math.Round(Rate * 60.0 / bpm / 4) * 16 * bars;
        // A section is a sixteenth note rounded to whole samples, times 16 a bar, times the bars:
        // about 15.5 s for 8 bars at 124 bpm. The division rounds down, so a tail shorter than a
        // section is not compared.
        int count = s.Length / section;
        Assert.True(count >= 6, $"{count} sections");
        double most = 0;
        string pair = "";
        for (int a = 0; a < count; a++)
            for (int b = a + 1; b < count; b++)
            {
                // Starting from zero, only positive likeness counts. A pair that correlates
                // negatively never becomes the most alike.
                double r = Correlation(s.AsSpan(a * section, section), s.AsSpan(b * section, section));
                if (r > most) { most = r; pair = $"{a + 1} and {b + 1}"; }
            }
        output.WriteLine($"{name}: {seconds:0} s, {count} sections, the most alike ({pair}) correlate {most:0.00}");
        Assert.True(most < 0.9, $"sections {pair} are the same music (correlation {most:0.00})");
    }

    /// <summary>
    /// Cosine likeness of two stretches, sample by sample. Dividing by both energies takes the
    /// level out, so the same music at half volume still gives 1. It depends on exact alignment,
    /// which is why the section length must match the track's own grid, and b must be at least as
    /// long as a.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * (double)b[i]; aa += a[i] * (double)a[i]; bb += b[i] * (double)b[i]; }
        return ab / Math.Sqrt(aa * bb);
    }
}
