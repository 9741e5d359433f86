/*
 * Covers the option from parsing to its effect: LaunchOptions.Parse turns arguments into a page
 * name or throws, Launch.Configure stores the request, and opening the menu consumes it. The
 * parsing tests need no game. The menu tests boot the headless host first, configure the launch,
 * and only then open the menu, because the request has to be in place when the menu starts.
 */
using Cellblock.Platform;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

/// <summary>--menu-page: which names the command line takes, and the menu opening once on that page.</summary>
public class MenuPageOptionTests
{
    [Theory]
    [InlineData("PlayerSelection")]
    [InlineData("ModeSelection")]
    [InlineData("MissionSelection")]
    public void Accepts_each_page_name(string page)
    {
        // The option sits between two others, so the frame count also proves that exactly one
        // value was consumed.
        var o = LaunchOptions.Parse(new[] { "--scene", "MainMenu", "--menu-page", page, "--frames", "5" });
        Assert.Equal(page, o.MenuPage);
        Assert.Equal(5, o.Frames);
    }

    [Fact]
    public void Without_the_option_no_page_is_asked_for()
    {
        Assert.Null(LaunchOptions.Parse(new[] { "--scene", "MainMenu" }).MenuPage);
    }

    /// <summary>
    /// Two kinds of failure are told apart. An empty string is a value and is rejected as a name,
    /// while a missing value, or another option in its place, gives "needs a value".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--menu-page", "playerselection" }, "PlayerSelection, ModeSelection, MissionSelection")] // names are exact
    [InlineData(new[] { "--menu-page", "MainMenu" }, "not 'MainMenu'")]
    [InlineData(new[] { "--menu-page", "BikeSelection" }, "not 'BikeSelection'")]
    [InlineData(new[] { "--menu-page", "" }, "not ''")]
    [InlineData(new[] { "--menu-page" }, "needs a value")]
    [InlineData(new[] { "--menu-page", "--frames", "5" }, "needs a value")]
    public void Rejects_other_names_with_a_clear_message(string[] args, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(expected, e.Message);
        Assert.Contains("--menu-page", e.Message);
    }

    [Fact]
    public void Usage_lists_the_option_and_its_pages()
    {
        Assert.Contains("--menu-page NAME", LaunchOptions.Usage);
        // Reads the accepted names from LaunchOptions itself, so a page added there must also
        // appear in the usage text.
        foreach (var page in LaunchOptions.MenuPages) Assert.Contains(page, LaunchOptions.Usage);
    }

    [Theory]
    [InlineData("PlayerSelection")]
    [InlineData("ModeSelection")]
    [InlineData("MissionSelection")]
    public void Menu_opens_once_on_the_requested_page(string page)
    {
        Boot(); ReturningPlayer();
        // Must come before OpenMenu, which is when the request is acted on.
        Launch.Configure(LaunchOptions.Parse(new[] { "--menu-page", page }));
        var hub = OpenMenu();
        HeadlessHost.Step(2);
        GameObject expected = page switch
        {
            "PlayerSelection" => hub.m_PlayerSelection,
            "ModeSelection" => hub.m_ModeSelection,
            _ => hub.m_MissionSelection,
        };
        Assert.True(expected.ActiveInHierarchy, $"{page} is not open");
        Assert.False(hub.m_MainMenu.ActiveInHierarchy, "the title page stayed open under the requested page");
        // The bike page cannot be requested but is checked too, so no sibling page may open along
        // with the requested one.
        foreach (var other in new[] { hub.m_PlayerSelection, hub.m_BikeSelection, hub.m_ModeSelection, hub.m_MissionSelection })
            if (other != expected) Assert.False(other.ActiveInHierarchy, $"{other.name} opened as well");

        // the request is used up: the next visit to the menu starts on the title page
        hub = OpenMenu();
        HeadlessHost.Step(2);
        Assert.True(hub.m_MainMenu.ActiveInHierarchy);
        Assert.False(expected.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_request_the_menu_opens_on_the_title_page()
    {
        Boot(); ReturningPlayer();
        Launch.Configure(LaunchOptions.Parse(new[] { "--scene", "MainMenu" }));
        var hub = OpenMenu();
        Assert.True(hub.m_MainMenu.ActiveInHierarchy);
        // None of the three requestable pages may be open.
        Assert.False(hub.m_PlayerSelection.ActiveInHierarchy || hub.m_ModeSelection.ActiveInHierarchy || hub.m_MissionSelection.ActiveInHierarchy);
    }
}
