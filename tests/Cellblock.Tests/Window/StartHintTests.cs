using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Settings;

namespace Cellblock.Tests.Window;

/// <summary>
/// The start hint tells the window the stored multisampling before the store is read: it must survive being
/// missing or damaged, and a start after the player turned multisampling off makes its window once.
/// </summary>
public class StartHintTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-hint-" + Guid.NewGuid().ToString("N"));

    public StartHintTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_written_hint_reads_back_whole(bool multisampled)
    {
        Assert.Null(StartHint.ReadMultisampled(dir, out var none));
        Assert.Null(none);
        StartHint.Write(dir, multisampled);
        Assert.Equal(multisampled, StartHint.ReadMultisampled(dir, out var problem));
        Assert.Null(problem);
        StartHint.Write(dir, !multisampled);
        Assert.Equal(!multisampled, StartHint.ReadMultisampled(dir, out _));
        Assert.Equal(new[] { StartHint.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));   // no half-written file left
    }

    [Theory]
    [InlineData("")]
    [InlineData("multisampling maybe")]
    [InlineData("\u0000\u0001")]
    public void A_damaged_hint_is_no_hint_and_says_what_it_held(string text)
    {
        File.WriteAllText(Path.Combine(dir, StartHint.FileName), text);
        Assert.Null(StartHint.ReadMultisampled(dir, out var problem));
        Assert.Contains("start hint holds", problem);
        StartHint.Write(dir, false);   // the next write mends it
        Assert.False(StartHint.ReadMultisampled(dir, out _));
    }

    [WindowFact]
    public void After_multisampling_is_turned_off_only_the_next_start_makes_its_window_twice()
    {
        string data = Path.Combine(dir, "data"), log = Path.Combine(data, "cellblock.log");
        string[] args = { "--frames", "1", "--data-dir", data };
        var first = GameProcess.Run(args, TimeSpan.FromSeconds(120), onDisplay: true);
        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.True(StartHint.ReadMultisampled(data, out _));

        // the player turns anti-aliasing off (the store is what the settings panel writes to)
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(Path.Combine(data, "progress.db")))
            store.SetInt(SettingsKeys.AntiAliasing, 0);

        // the hint is stale once: that start follows the store and mends the hint
        var second = GameProcess.Run(args, TimeSpan.FromSeconds(120), onDisplay: true);
        Assert.True(second.ExitCode == 0, second.StdErr);
        Assert.Equal(1, Count(File.ReadAllText(log), "made again for the multisampling setting"));
        Assert.False(StartHint.ReadMultisampled(data, out _));

        var third = GameProcess.Run(args, TimeSpan.FromSeconds(120), onDisplay: true);
        Assert.True(third.ExitCode == 0, third.StdErr);
        Assert.Equal(1, Count(File.ReadAllText(log), "made again for the multisampling setting"));
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
