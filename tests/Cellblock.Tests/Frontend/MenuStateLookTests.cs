using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;
using static Cellblock.Tests.Rewards.DailyFixture;

namespace Cellblock.Tests.Frontend;

/// <summary>
/// The menu says what is true: a ring round a card is the keyboard focus and nothing else, a finished badge is a
/// finished mission, a claimed day shows CLAIMED and no CLAIM, and the focus shows on every screen the keys can reach.
/// </summary>
public class MenuStateLookTests
{
    private static List<DrawnElement> DrawnUnder(Transform root)
    {
        var list = new List<DrawnElement>();
        foreach (var e in UiDrawList.Collect())
            for (var t = e.graphic.transform; t != null; t = t.parent)
                if (t == root) { list.Add(e); break; }
        return list;
    }

    /// <summary>Something drawn on or round a card that outlines the whole card (a ring), other than the focus.</summary>
    private static bool Ringed(Button card)
    {
        var r = card.Require<RectTransform>().canvasRect;
        foreach (var e in DrawnUnder(card.transform.parent.NotNull()))
        {
            if (e.graphic is not Image img) continue;
            bool round = e.rect.x <= r.x + 2 && e.rect.xMax >= r.xMax - 2 && e.rect.y <= r.y + 2 && e.rect.yMax >= r.yMax - 2;
            if (!round) continue;
            bool own = e.graphic.transform == card.transform || e.graphic.transform.parent == card.transform;
            // the card's own picture (or a layer stretched over it) with an outline, or a halo just larger than the card
            if (own ? img.outlineWidth > 0 && img.outlineColor.a > 0.01f : e.rect.width <= r.width + 60 && e.rect.height <= r.height + 60) return true;
        }
        return false;
    }

    private static MissionSelection Missions(int unlocked, params int[] finished)
    {
        Boot();
        ReturningPlayer();
        Prefs.SetInt("LevelOnce", 1);
        Constants.SetLevelsUnlocked(0, unlocked);
        foreach (var f in finished) Constants.MarkLevelFinished(0, f);
        var hub = OpenPage(static h => h.m_ModeSelection);
        Press("MissionModeButton");
        HeadlessHost.Step(1);
        return hub.m_MissionSelection.Require<MissionSelection>();
    }

    private static bool BadgeShown(MissionSelection ms, int i)
        => DrawnUnder(ms.m_LevelsButton[i].transform).Exists(e => e.graphic is Text { text: "DONE" });

    [Theory]
    [InlineData(20)]   // every mission opened by the daily reward, none played
    [InlineData(6, 0, 1, 2, 3, 4)]
    [InlineData(20, 2, 7)]
    public void Only_finished_missions_carry_a_badge_and_only_the_focused_card_a_ring(int unlocked, params int[] finished)
    {
        var ms = Missions(unlocked, finished);
        Input.UseDevice(InputDevice.Keyboard);
        HeadlessHost.Step(2);
        // from the back button the player steps down onto the grid
        for (int k = 0; k < 3 && Array.IndexOf(ms.m_LevelsButton, UiFocus.Current as Button) < 0; k++)
        { Input.Press(Key.Down); HeadlessHost.Step(1); Input.Release(Key.Down); HeadlessHost.Step(1); }
        var focused = UiFocus.Current as Button;
        Assert.NotNull(focused);
        Assert.Contains(focused, ms.m_LevelsButton);
        for (int i = 0; i < ms.m_LevelsButton.Length; i++)
        {
            Assert.Equal(Array.IndexOf(finished, i) >= 0, BadgeShown(ms, i));
            var card = ms.m_LevelsButton[i];
            Assert.Equal(card == focused, Ringed(card));
        }
        // the focus moves on: the ring goes with it and the card it left shows none
        Input.Press(Key.Right); HeadlessHost.Step(1); Input.Release(Key.Right); HeadlessHost.Step(1);
        Assert.NotSame(focused, UiFocus.Current);
        Assert.False(Ringed(focused));
        Assert.True(Ringed((Button)UiFocus.Current.NotNull()));
    }

    [Fact]
    public void Finishing_a_level_records_it_for_its_card()
    {
        Spine.SpineFixture.Load(3, unlocked: 4);
        Assert.False(Constants.IsLevelFinished(0, 3));
        Spine.SpineFixture.Ui.LevelCompleted(0f);
        HeadlessHost.Run(3f);
        Assert.True(Constants.IsLevelFinished(0, 3));
        Assert.False(Constants.IsLevelFinished(0, 2));
    }

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void Select_Mode_shows_where_the_keyboard_focus_is(InputDevice device)
    {
        Boot();
        ReturningPlayer();
        var hub = OpenPage(static h => h.m_ModeSelection);
        Input.UseDevice(device);
        HeadlessHost.Step(2);
        Assert.True(UiFocus.Visible);
        var first = UiFocus.Current as Button;
        Assert.NotNull(first);
        Assert.Contains(first.name, new[] { "OpenWorldButton", "MissionModeButton" });
        Assert.True(Ringed(first), "the focused mode card shows a ring");
        var other = GameObject.Find(first.name == "OpenWorldButton" ? "MissionModeButton" : "OpenWorldButton").NotNull().GetComponent<Button>();
        Assert.False(Ringed(other.NotNull()));
        var dir = first.name == "OpenWorldButton" ? Key.Right : Key.Left;
        Input.Press(dir); HeadlessHost.Step(1); Input.Release(dir); HeadlessHost.Step(1);
        Assert.Same(other, UiFocus.Current);
        Assert.True(Ringed(other));
        Assert.False(Ringed(first));
        Assert.True(hub.m_ModeSelection.activeSelf);
    }

    [Fact]
    public void A_claimed_day_shows_CLAIMED_and_no_CLAIM_button()
    {
        Boot();
        OpenMenu();
        OpenCalendar();
        var card = Cal.Days_Reward_Buttons[0].transform;
        Assert.Contains(DrawnUnder(card), e => e.graphic is Text { text: "CLAIM" });
        Assert.True(Claim(1));
        HeadlessHost.Step(1);
        var drawn = DrawnUnder(card);
        Assert.Contains(drawn, e => e.graphic is Text { text: "CLAIMED" });
        Assert.DoesNotContain(drawn, e => e.graphic is Text { text: "CLAIM" });
        Assert.False(Cal.Claim_Btns[0].Require<Button>().IsInteractable());
        // the next day's card, still to claim, keeps its button
        Assert.Contains(DrawnUnder(Cal.Days_Reward_Buttons[1].transform), e => e.graphic is Text { text: "CLAIM" });
    }
}
