/*
 * Checks the generated sound clips as raw samples: level, finiteness, distinctness, loop seams,
 * repeatability and WAV export. Most tests read the shared static SoundBank, while those about
 * when a clip gets made create a fresh bank, whose clips start out not ready. Such a bank fills in
 * three ways: by reading one clip's samples, by MakeAll, or by background workers awaited through
 * Whole. Render serves as the reference that banked samples must equal exactly.
 */
using Cellblock.Audio;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

public class SoundBankTests
{
    private readonly ITestOutputHelper output;
    public SoundBankTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Root mean square, summed in double so that long clips lose little precision. Samples 0.3 and
    /// -0.4 give a sum of 0.25, a mean of 0.125 and a result near 0.354. An empty span returns 0
    /// instead of dividing by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void Every_clip_is_audible_bounded_and_finite()
    {
        SoundBank.Generate();
        output.WriteLine($"generated {SoundBank.All.Count} clips in {SoundBank.GenerationMilliseconds:0} ms");
        foreach (var clip in SoundBank.All)
        {
            var s = clip.Samples;
            Assert.True(s.Length > 100, clip.name + " is empty");
            float peak = 0;
            foreach (var x in s)
            {
                // Checked before the sample enters the peak, because MathF.Max passes NaN on and
                // the failure would then show up as a peak out of range, without its real cause.
                Assert.True(float.IsFinite(x), clip.name + " has a non-finite sample");
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            Assert.InRange(peak, 0.3f, 1f);
            Assert.True(Rms(s) > 0.01f, $"{clip.name} is nearly silent (rms {Rms(s)})");
            Assert.Equal(AudioClip.DefaultFrequency, clip.frequency);
        }
    }

    [Fact]
    public void Clips_are_distinct_from_each_other()
    {
        var all = SoundBank.All;
        // Visits each unordered pair once; three clips give (0,1), (0,2) and (1,2). Clips of
        // unequal length already differ and are skipped, the others need a mean absolute
        // difference above 0.005 per sample.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i].Samples; var b = all[j].Samples;
                if (a.Length != b.Length) continue;
                double diff = 0;
                for (int k = 0; k < a.Length; k++) diff += Math.Abs(a[k] - b[k]);
                Assert.True(diff / a.Length > 0.005, $"{all[i].name} and {all[j].name} sound the same");
            }
        Assert.Equal(all.Count, all.Select(c => c.name).Distinct().Count());
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_gameplay_1")]
    [InlineData("music_gameplay_2")]
    public void Music_loops_run_long_enough_not_to_wear_and_join_without_a_jump(string name)
    {
        // sections and fills: a loop that comes round less than twice a minute (a gameplay track much less: MusicTests)
        var clip = SoundBank.Get(name);
        Assert.InRange(clip.NotNull().length, 30f, 180f);
        var s = clip.Samples;
        // the step across the loop point is no bigger than the music's ordinary sample-to-sample steps
        double typical = 0;
        // Despite its name, this ends up as the largest step between neighbouring samples, not an
        // average. One sharp hit can therefore make the relative limit loose: with a largest step
        // of 0.5, a seam of 0.3 would pass it, and the fixed 0.1 limit below catches that.
        for (int i = 1; i < s.Length; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} vs largest step {typical}");
        Assert.True(seam < 0.1f, $"seam {seam}");
    }

    [Fact]
    public void The_two_gameplay_tracks_and_the_menu_loop_differ_in_length_and_content()
    {
        var lengths = new[] { SoundBank.MenuMusic.samples, SoundBank.GameplayMusic1.samples, SoundBank.GameplayMusic2.samples };
        // Comparing sample counts is enough here, since buffers of different length cannot be
        // identical.
        Assert.Equal(3, lengths.Distinct().Count());
    }

    [Theory]
    [InlineData("fx_pickup")]
    [InlineData("voice_male_pain_2")]
    [InlineData("music_gameplay_2")]
    public void Synthesis_is_deterministic(string name)
    {
        // Renders the clip anew and compares it sample for sample with no tolerance, so a random
        // source without a fixed seed in a recipe would fail here.
        var again = SoundBank.Render(name);
        Assert.Equal(SoundBank.Get(name).NotNull().Samples.ToArray(), again);
    }

    [Fact]
    public void A_clip_needed_before_its_turn_is_made_on_the_spot_alone_and_matches_the_eager_one()
    {
        // A separate bank is needed because clips of the shared one may already have been made by
        // another test, which would defeat the isReady checks.
        var bank = SoundBank.NewBank();
        var click = bank.Get("ui_button_click");
        var pickup = bank.Get("fx_pickup");
        Assert.False(click.NotNull().isReady); // a fresh bank has started on nothing
        // Reading Samples is what makes the clip, so the order matters: isReady has to be checked
        // as false before this line and as true after it.
        Assert.Equal(SoundBank.Render("ui_button_click"), click.Samples.ToArray());
        Assert.True(click.isReady);
        Assert.False(pickup.NotNull().isReady); // only the clip asked for was made
        Assert.True(click.length > 0f);

        // the rest, workers and this thread together: every clip there, each as the eager bank has it
        bank.MakeAll(2);
        Assert.Equal(SoundBank.All.Select(c => c.name), bank.All.Select(c => c.name));
        Assert.All(bank.All, c => Assert.True(c.isReady, c.name));
        // Making the rest must not replace clip objects handed out earlier. The click made on
        // demand is still the same instance, and the pickup reference taken before its synthesis
        // now has its samples.
        Assert.Same(click, bank.Get("ui_button_click"));
        Assert.Equal(SoundBank.Pickup.Samples.ToArray(), pickup.Samples.ToArray());
        Assert.Equal(SoundBank.MenuMusic.Samples.ToArray(), bank.Get("music_menu").NotNull().Samples.ToArray());
    }

    [Fact]
    public async Task The_background_workers_alone_make_every_clip_of_the_bank()
    {
        var bank = SoundBank.NewBank();
        Assert.DoesNotContain(bank.All, c => c.isReady);
        bank.StartWorkers(3);
        // Nothing reads Samples before the readiness check below, because that would make a clip
        // on this thread and hide a worker that had skipped it.
        await bank.Whole;
        Assert.Equal(SoundBank.All.Count, bank.All.Count);
        Assert.All(bank.All, c => Assert.True(c.isReady, c.name));
        Assert.Equal(SoundBank.Render("voice_hands_up"), bank.Get("voice_hands_up").NotNull().Samples.ToArray());
        Assert.True(bank.Milliseconds > 0);
    }

    [Fact]
    public void Lists_used_by_the_sound_desk_hold_several_different_clips()
    {
        // Counting distinct entries also catches repeats: four entries with one used twice would
        // give 3.
        Assert.Equal(4, SoundBank.MalePainCries.Distinct().Count());
        Assert.Equal(4, SoundBank.PrisonerShouts.Distinct().Count());
        Assert.Equal(2, SoundBank.CutsceneTracks.Distinct().Count());
        Assert.All(SoundBank.MalePainCries, c => Assert.NotNull(c));
        Assert.Null(SoundBank.Get("no_such_clip"));
        Assert.NotSame(SoundBank.MalePainCries, SoundBank.MalePainCries); // each caller gets its own list
    }

    [Fact]
    public void Every_named_clip_and_list_is_a_clip_of_the_bank()
    {
        // the named clips promise a clip: each name must be one of the bank's recipes
        var bank = SoundBank.All;
        // Reflection picks up newly added clip properties without a change here. Properties of
        // other types fall through both branches and are not counted.
        var props = typeof(SoundBank).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        int named = 0;
        foreach (var p in props)
        {
            if (p.PropertyType == typeof(AudioClip))
            {
                Assert.Contains(Assert.IsType<AudioClip>(p.GetValue(null)), bank);
                named++;
            }
            else if (p.PropertyType == typeof(AudioClip[]))
            {
                var list = Assert.IsType<AudioClip[]>(p.GetValue(null));
                Assert.NotEmpty(list);
                Assert.All(list, c => Assert.Contains(c, bank));
                named++;
            }
        }
        // Guards against an empty pass: if reflection stopped finding the properties, the loop
        // would check nothing and still succeed. A list counts as one, whatever its length.
        Assert.True(named > 30, $"only {named} named clips and lists found");
    }

    [Fact]
    public void Effects_are_short_and_jingles_a_few_seconds()
    {
        foreach (var c in new[] { SoundBank.ButtonClick, SoundBank.TyperTick, SoundBank.KeypadPress, SoundBank.PickPress, SoundBank.PickPin })
            Assert.True(c.length < 0.3f, c.name);
        foreach (var c in new[] { SoundBank.LevelComplete, SoundBank.LevelFail })
            Assert.InRange(c.length, 1.5f, 4f);
    }

    [Fact]
    public void Export_writes_one_readable_wav_per_clip()
    {
        // The GUID gives each run its own folder, so parallel runs cannot mix files or upset the
        // file count.
        var dir = Path.Combine(Path.GetTempPath(), "cellblock-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundBank.ExportWav(dir);
            Assert.Equal(SoundBank.All.Count, paths.Count);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "fx_pickup.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // Offset 24 of a WAV header holds the sample rate and offset 40 the size of the data.
            // At two bytes per sample, 1000 samples mean 2000 data bytes and, with the 44-byte
            // header, a file of 2044 bytes.
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(SoundBank.Pickup.samples * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + SoundBank.Pickup.samples * 2, bytes.Length);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }

        // to listen: CELLBLOCK_EXPORT_SOUNDS=/some/folder dotnet test --filter SoundBankTests
        var target = Environment.GetEnvironmentVariable("CELLBLOCK_EXPORT_SOUNDS");
        // Without the variable this step does nothing; with it, the files are left in the chosen
        // folder for listening.
        if (!string.IsNullOrEmpty(target)) output.WriteLine($"wrote {SoundBank.ExportWav(target).Count} files to {target}");
    }
}
