using Cellblock.Ads;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Tests.Frontend;
using Cellblock.UiKit;

namespace Cellblock.Tests.Desktop;

/// <summary>
/// Web links on a desktop without a browser: a link that cannot be opened says so and shows its address to copy, and the
/// privacy policy the consent popup asks the player to read is carried by the game and shown in a scrolling panel.
/// </summary>
public class LinksAndPolicyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-links-" + Guid.NewGuid().ToString("N"));

    public LinksAndPolicyTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>The desktop has no browser: every address handed on fails, as xdg-open says when it finds none.</summary>
    private static void NoBrowser() => Application.urlLauncher = (url, fail) => fail("xdg-open: no method available for opening '" + url + "'");

    private static void ClickOn(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go != null, $"no {name} on screen");
        Input.SetPointer(UiEvents.ScreenPointOf(go.Require<RectTransform>()));
        HeadlessHost.Step(1);
        Input.Click(0);
        HeadlessHost.Step(2);
    }

    private static LinkFallback Fallback() => Find<LinkFallback>();

    /// <summary>The first such component in the active scene; the test fails when there is none.</summary>
    private static T Find<T>() where T : Component
    {
        foreach (var go in SceneManager.GetActiveScene().objects)
            if (go.GetComponent<T>() is T c) return c;
        throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the active scene");
    }

    private static SharedContentHandler Menu()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        var hub = MenuFixture.OpenMenu();
        HeadlessHost.Step(1);
        return hub;
    }

    [Theory]
    [InlineData("RateButton")]
    [InlineData("MoreGamesButton")]
    public void A_link_no_browser_can_open_says_so_and_shows_the_address_to_copy(string button)
    {
        var hub = Menu();
        NoBrowser();
        var f = Fallback();
        Assert.False(f.dialog.NotNull().activeSelf);
        ClickOn(button);
        Assert.Single(Application.OpenedUrls);
        string url = Application.OpenedUrls[0];
        Assert.True(f.dialog.activeSelf, "nothing on screen said the page could not be opened");
        Assert.Same(f.dialog.GetComponent<ModalPanel>(), ModalPanel.Top);
        Assert.Equal(url, f.address.NotNull().text);
        Assert.Contains("no method available", f.status.NotNull().text);
        Assert.True(Log.Contains("could not open " + url));

        ClickOn("CopyAddressButton");
        Assert.Equal(url, Clipboard.Text);
        Assert.Contains("Copied", f.status.text);
        Input.Tap(Key.Escape);
        HeadlessHost.Step(2);
        Assert.False(f.dialog.activeSelf);
        Assert.True(hub.m_MainMenu.activeSelf);
    }

    [Fact]
    public void A_failure_reported_from_the_openers_thread_is_shown_on_the_next_frame_and_an_opened_page_shows_nothing()
    {
        Menu();
        var f = Fallback();
        Application.urlLauncher = (url, fail) => { }; // a browser opened it
        ClickOn("RateButton");
        HeadlessHost.Step(5);
        Assert.False(f.dialog.NotNull().activeSelf);

        Application.urlLauncher = (url, fail) => Task.Run(() => { Thread.Sleep(50); fail("exit code 4"); });
        ClickOn("MoreGamesButton");
        var until = DateTime.UtcNow.AddSeconds(10);   // the opener's thread takes real time
        while (!f.dialog.activeSelf && DateTime.UtcNow < until) { HeadlessHost.Step(1); Thread.Sleep(5); }
        Assert.True(f.dialog.activeSelf, "the failure never reached the screen");
        Assert.Equal(SharedContentHandler.instance.NotNull().m_MoreGamesLink, f.address.NotNull().text);

        // an opener that throws is a failure too
        f.Close();
        Application.urlLauncher = (url, fail) => throw new InvalidOperationException("no desktop");
        ClickOn("RateButton");
        Assert.True(f.dialog.activeSelf);
        Assert.Contains("no desktop", f.status.NotNull().text);
    }

    private string Script(string name, string body)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("missing", "there is no")]
    [InlineData("echo \"xdg-open: no method available for opening '$1'\" >&2; exit 3", "no method available")]
    [InlineData("exit 4", "exit code 4")]
    [InlineData("exit 0", null)]
    public async Task The_desktop_opener_reports_a_missing_program_and_one_that_fails(string script, string? reason)
    {
        if (OperatingSystem.IsWindows()) return;   // Windows opens through the shell's association, not a program
        string opener = script == "missing" ? Path.Combine(dir, "no-such-opener") : Script("opener", script);
        var failed = new TaskCompletionSource<string>();
        DesktopOpener.Open("https://cellblock-game.example.com/privacy", r => failed.TrySetResult(r), opener);
        bool reported = await Task.WhenAny(failed.Task, Task.Delay(reason == null ? 1500 : 10000)) == failed.Task;
        if (reason == null)
        {
            Assert.False(reported, "a page opened was reported as a failure: " + (reported ? await failed.Task : ""));
            return;
        }
        Assert.True(reported, "the failure was not reported");
        Assert.Contains(reason, await failed.Task);
    }

    private static GDRPPopupCallbacks FirstStartSplash()
    {
        MenuFixture.Boot();
        SceneManager.LoadNow(SceneCatalog.Splash);
        HeadlessHost.Step(2);
        var popup = Find<GDRPPopupCallbacks>();
        Assert.True(popup.gdpr_popup.NotNull().activeInHierarchy);
        return popup;
    }

    [Fact]
    public void The_consent_popups_policy_opens_in_a_panel_that_scrolls_to_its_end_and_closes_back_to_the_popup()
    {
        var popup = FirstStartSplash();
        NoBrowser();   // reading the policy needs no browser
        ClickOn("PrivacyPolicy");
        var panel = popup.policyPanel;
        Assert.True(panel.NotNull().gameObject.activeSelf, "the policy panel did not open");
        Assert.Same(panel.GetComponent<ModalPanel>(), ModalPanel.Top);
        Assert.Empty(Application.OpenedUrls);
        Assert.False(Fallback().dialog.NotNull().activeSelf);
        var lines = PrivacyPolicy.Wrap(PrivacyPolicy.Text, panel.lineWidth);
        Assert.True(panel.LineCount > panel.visibleLines, "the policy fits one screen: nothing to scroll");
        Assert.StartsWith(lines[0], panel.body.NotNull().text);
        Assert.Equal(0, panel.TopLine);
        Assert.Contains($"1-{panel.visibleLines} of {panel.LineCount}", panel.position.NotNull().text);

        // a line with the arrow key and the on-screen arrow, three with a notch of the wheel
        Input.Tap(Key.Down); HeadlessHost.Step(2);
        Assert.Equal(1, panel.TopLine);
        ClickOn("ScrollDownButton");
        Assert.Equal(2, panel.TopLine);
        Input.scrollDelta = -1f; HeadlessHost.Step(1);
        Assert.Equal(5, panel.TopLine);
        Assert.StartsWith(lines[5], panel.body.text);
        float thumbAtTop = panel.thumb.NotNull().anchoredPosition.Y;

        // to the end: the last line in view, the thumb at the bottom of its track, no further
        for (int i = 0; i < panel.LineCount; i++) { Input.scrollDelta = -1f; HeadlessHost.Step(1); }
        Assert.Equal(panel.LastTop, panel.TopLine);
        Assert.EndsWith(lines[^1], panel.body.text);
        Assert.True(panel.thumb.anchoredPosition.Y < thumbAtTop);
        Assert.Equal(panel.track.NotNull().sizeDelta.Y, -panel.thumb.anchoredPosition.Y + panel.thumb.sizeDelta.Y, 1);
        Input.Tap(Key.Up); HeadlessHost.Step(2);
        Assert.Equal(panel.LastTop - 1, panel.TopLine);

        // Esc closes it back to the popup, which still waits for its answer and takes the tick
        Input.Tap(Key.Escape); HeadlessHost.Step(2);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(popup.gdpr_popup.NotNull().activeInHierarchy);
        Assert.Equal(0, Prefs.GetInt(GDRPPopupCallbacks.ConsentKey, -1));
        ClickOn("IAcceptButton");
        Assert.True(popup.AfterOkButton.NotNull().activeSelf);

        // its online copy goes through the opener; without a browser, the address is shown
        ClickOn("PrivacyPolicy");
        Assert.Equal(0, panel.TopLine);   // opens at the top again
        ClickOn("OnlineCopyButton");
        Assert.Equal(new[] { new AdsSettings().privacyPolicyUrl }, Application.OpenedUrls);
        Assert.True(Fallback().dialog.NotNull().activeSelf);
        Assert.Same(Fallback().dialog.NotNull().GetComponent<ModalPanel>(), ModalPanel.Top);   // above the policy panel
    }

    [Fact]
    public void The_menus_privacy_button_and_its_consent_copy_show_the_same_panel()
    {
        var hub = Menu();
        ClickOn("PrivacyButton");
        Assert.True(hub.privacyPolicyPanel.NotNull().gameObject.activeSelf);
        Assert.Empty(Application.OpenedUrls);
        ClickOn("PolicyCloseButton");
        Assert.False(hub.privacyPolicyPanel.gameObject.activeSelf);
        Assert.Same(hub.privacyPolicyPanel, hub.gdpr_Popup.Require<GDRPPopupCallbacks>().policyPanel);
    }

    [Fact]
    public void The_policy_says_what_the_game_keeps_and_that_it_sends_nothing()
    {
        string t = PrivacyPolicy.Text;
        Assert.DoesNotContain("could not be read", t);
        foreach (var fact in new[] { "progress.db", "cellblock.log", "events.jsonl", "simulated", "sends", "CONSENT" })
            Assert.Contains(fact, t);
    }

    [Theory]
    [InlineData(96)]
    [InlineData(40)]
    [InlineData(12)]
    public void Wrapped_lines_keep_every_word_in_order_and_stay_within_the_width(int width)
    {
        string text = PrivacyPolicy.Text + "\nA_word_longer_than_twelve_characters ends here.";
        var lines = PrivacyPolicy.Wrap(text, width);
        foreach (var l in lines) Assert.True(l.Length <= width, $"'{l}' is longer than {width}");
        // nothing lost or moved: the same characters in the same order, only the spaces at the breaks differ
        static string Ink(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
        Assert.Equal(Ink(text), Ink(string.Concat(lines)));
        Assert.Equal(text.Split('\n').Length, lines.Count(l => l.Length == 0) + text.Split('\n').Count(p => p.Length > 0));
        // every paragraph starts a line of its own
        Assert.Contains(lines, l => l.StartsWith("WHAT THE"));
    }
}
