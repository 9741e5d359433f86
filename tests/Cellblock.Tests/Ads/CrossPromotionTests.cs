/*
 * Checks the rotating group of cross-promotion icons, then the settings that feed it and the
 * advert service. The icon tests use Build to boot the host and make a group with a chosen number
 * of icons, run simulated time and read the result through Visible or the list of opened
 * addresses. The settings tests parse serving modes, apply files and call Load, and those that
 * touch the disk or process-wide values clean up in a finally block.
 */
using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.UiKit;

namespace Cellblock.Tests.AdsTests;

public class CrossPromotionTests
{
    /// <summary>
    /// The default of -1 matches no index, so the group starts with its icons hidden;
    /// visibleBefore: 2 leaves only the third one on. The states are set before the first step, so
    /// the rotation finds them when it starts.
    /// </summary>
    private static IconCrossPoromotion Build(int icons, int visibleBefore = -1)
    {
        HeadlessHost.Boot();
        IconCrossPoromotion cp;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var canvas = Ui.Canvas("Canvas");
            var s = new AdsSettings();
            // Keeps the first entries of the default list, which must hold at least as many as
            // asked for, or GetRange throws.
            s.crossPromotion = s.crossPromotion.GetRange(0, icons);
            cp = AdsContent.BuildCrossPromotion(canvas.transform, -20, -20, 1f, 1f, s);
            for (int i = 0; i < icons; i++) cp.iconButtons.NotNull()[i].NotNull().SetActive(i == visibleBefore);
        }
        return cp;
    }

    /// <summary>
    /// Spells the active icons as letters by index: only the second gives "B", the first and third
    /// together "AC". Comparing with one letter therefore also proves that the others are hidden.
    /// </summary>
    private static string Visible(IconCrossPoromotion cp)
    {
        var s = "";
        for (int i = 0; i < cp.iconButtons.NotNull().Length; i++) if (cp.iconButtons[i].NotNull().activeSelf) s += (char)('A' + i);
        return s;
    }

    [Fact]
    public void Icons_rotate_in_order_every_two_and_a_half_seconds_and_a_preset_icon_is_hidden_at_once()
    {
        var cp = Build(3, visibleBefore: 2);
        HeadlessHost.Step(1);
        var seen = new List<string> { Visible(cp) };
        // Samples fall at 0, 2.5, 5, 7.5 and 10 seconds; with three icons the fourth sample wraps
        // round to A.
        for (int k = 0; k < 4; k++) { HeadlessHost.Run(2.5f); seen.Add(Visible(cp)); }
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, seen);
    }

    [Fact]
    public void A_single_icon_stays_visible_and_the_rotation_stops_while_the_game_is_paused()
    {
        var one = Build(1);
        HeadlessHost.Step(1);
        // Six seconds span two changes, so a rotation that hid the only icon before showing the
        // next would be caught.
        HeadlessHost.Run(6f);
        Assert.Equal("A", Visible(one));

        var cp = Build(3);
        HeadlessHost.Step(1);
        Time.timeScale = 0f;
        // Unpaused, six seconds would have brought the group to C; still seeing A shows that the
        // interval follows scaled time.
        HeadlessHost.Run(6f);
        Assert.Equal("A", Visible(cp));
        Time.timeScale = 1f;
        HeadlessHost.Run(2.5f);
        Assert.Equal("B", Visible(cp));
    }

    [Fact]
    public void The_rotation_goes_on_after_its_screen_was_hidden_and_shown_again()
    {
        var cp = Build(3);
        var screen = cp.transform.parent.NotNull().gameObject; // the canvas the group sits on, standing in for its menu screen
        HeadlessHost.Step(1);
        HeadlessHost.Run(2.5f);
        Assert.Equal("B", Visible(cp));
        screen.SetActive(false);
        HeadlessHost.Run(1f);
        screen.SetActive(true);
        HeadlessHost.Step(1);
        Assert.Equal("B", Visible(cp)); // showing the screen again does not skip an icon
        // Two more changes are checked, since a rotation that came back for a single step would
        // pass with only the first.
        HeadlessHost.Run(2.5f);
        Assert.Equal("C", Visible(cp));
        HeadlessHost.Run(2.5f);
        Assert.Equal("A", Visible(cp));
    }

    [Fact]
    public void Pressing_the_visible_icon_opens_its_store_page()
    {
        var cp = Build(3);
        HeadlessHost.Step(1);
        // One interval brings up the icon at index 1, which is why the address is compared with
        // entry 1 of the settings.
        HeadlessHost.Run(2.5f);
        Assert.True(cp.iconButtons.NotNull()[1].NotNull().Require<Button>().Click());
        Assert.Equal(new[] { new AdsSettings().crossPromotion[1].storeUrl }, Application.OpenedUrls);
        Assert.False(cp.iconButtons[0].NotNull().Require<Button>().Click()); // hidden icons cannot be pressed
    }

    [Theory]
    [InlineData("https://store.example.com/app?id=com.example.tiles", true)]
    [InlineData("HTTP://store.example.com/app", true)]
    [InlineData("market://details?id=com.example.tiles", false)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("file:///home/user/.ssh/id_rsa", false)]
    [InlineData("//store.example.com/app", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void OpenLink_hands_on_only_http_and_https_addresses(string link, bool opened)
    {
        var cp = Build(1);
        HeadlessHost.Step(1);
        // Emptied first so that the refusal found below can only come from this link.
        Log.ClearRecent();
        cp.OpenLink(link);
        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count);
        if (!opened) Assert.True(Log.Contains("refused to open"));
    }
}

public class AdsSettingsTests
{
    /// <summary>
    /// Surrounding spaces and letter case are ignored, as " NoFill " shows; an unknown name or null
    /// gives null, not a default mode.
    /// </summary>
    [Theory]
    [InlineData("fill", AdServeMode.AlwaysFill)]
    [InlineData(" NoFill ", AdServeMode.NeverFill)]
    [InlineData("off", AdServeMode.Off)]
    [InlineData("normal", AdServeMode.Normal)]
    [InlineData("sometimes", null)]
    [InlineData(null, null)]
    public void Serving_modes_parse_from_their_names(string? text, AdServeMode? mode) => Assert.Equal(mode, AdsSettings.ParseMode(text));

    [Theory]
    [InlineData("{\"mode\": \"nofill\"}", AdServeMode.NeverFill)]
    [InlineData("{\"mode\": \"sideways\"}", AdServeMode.Normal)]
    [InlineData("{ broken", AdServeMode.Normal)]
    [InlineData("", AdServeMode.Normal)]
    public void The_settings_file_can_change_the_serving_mode_and_a_bad_file_keeps_the_defaults(string json, AdServeMode mode)
    {
        HeadlessHost.Boot();
        var path = Path.Combine(Path.GetTempPath(), "cellblock-ads-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(path, json);
            var s = new AdsSettings();
            // Must not throw on broken or empty JSON; an unknown mode name likewise leaves the
            // mode at Normal.
            s.ApplyFile(path);
            Assert.Equal(mode, s.mode);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Load_reads_the_data_folder_file_and_the_environment_wins_over_it()
    {
        HeadlessHost.Boot();
        var dir = Path.Combine(Path.GetTempPath(), "cellblock-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The data folder and the environment variable are shared by the whole process, so both
        // old values are kept and put back even when an assertion fails.
        string oldDir = Application.persistentDataPath;
        string? oldEnv = Environment.GetEnvironmentVariable(AdsSettings.EnvironmentVariable);
        try
        {
            Application.persistentDataPath = dir;
            File.WriteAllText(Path.Combine(dir, AdsSettings.FileName), "{\"mode\": \"off\", \"appOpenOnFocus\": false, \"latestVersion\": \"9.0.0\"}");
            // Null removes the variable, so a value set on the developer's machine cannot override
            // the file in this first half.
            Environment.SetEnvironmentVariable(AdsSettings.EnvironmentVariable, null);
            var s = AdsSettings.Load();
            Assert.Equal((AdServeMode.Off, false, "9.0.0"), (s.mode, s.appOpenOnFocus, s.latestVersion));
            // The file still says "off", so getting AlwaysFill proves the order of precedence.
            Environment.SetEnvironmentVariable(AdsSettings.EnvironmentVariable, "fill");
            Assert.Equal(AdServeMode.AlwaysFill, AdsSettings.Load().mode);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdsSettings.EnvironmentVariable, oldEnv);
            Application.persistentDataPath = oldDir;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Always_fill_serves_even_identifiers_the_network_does_not_know()
    {
        // The made-up identifier is the only interstitial one, so an available interstitial can
        // only have come through it.
        var w = AdRig.Start(s => { s.mode = AdServeMode.AlwaysFill; s.interstitialIds = new() { "not-configured" }; });
        AdNetwork.Configure(null);
        AdRig.UntilReady(w);
        AdRig.Settle();
        Assert.True(w.IsInterstitialAvailable());
    }

    [Fact]
    public void Shipped_identifiers_are_set_and_shipped_addresses_are_web_addresses()
    {
        var s = new AdsSettings();
        foreach (var u in s.Units())
        {
            Assert.False(string.IsNullOrWhiteSpace(u.id));
            Assert.Equal(FillBehaviour.Kind.Fills, u.fill.kind);
        }
        Assert.True(Application.IsWebAddress(s.privacyPolicyUrl));
        foreach (var g in s.crossPromotion) Assert.True(Application.IsWebAddress(g.storeUrl));
    }
}
