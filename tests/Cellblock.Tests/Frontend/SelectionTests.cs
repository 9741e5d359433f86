/*
 * Exercises the character panel, and the bike panel that shares its class, from browsing to
 * buying, claiming by video and unlocking everything. OpenPlayers boots a fresh game and reaches
 * the panel through the play button; tests then either press named buttons or call the component
 * directly. Ownership shows up in three places that must agree: the saved flags and count, the
 * isLocked field of each entry, and the buttons and texts on the card. Balances are set through
 * Constants.TotalReward and read back as Constants.TotalCoins.
 */
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class SelectionTests
{
    /// <summary>
    /// The callback runs after the boot and before the menu opens, so preferences written there are
    /// in place when the panel first reads them.
    /// </summary>
    private static (SharedContentHandler hub, CharacterSelection sel) OpenPlayers(Action? before = null)
    {
        Boot(); ReturningPlayer();
        before?.Invoke();
        var hub = OpenMenu();
        Press("PlayButton");
        HeadlessHost.Step(1);
        return (hub, hub.m_PlayerSelection.Require<CharacterSelection>());
    }

    [Fact]
    public void Fresh_install_shows_the_first_prisoner_owned_with_the_left_arrow_hidden()
    {
        var (_, sel) = OpenPlayers();
        Assert.Equal(4, sel.m_Player.Length);
        Assert.False(sel.m_Player[0].isLocked);
        Assert.True(sel.m_Player[1].isLocked);
        Assert.False(sel.m_LeftArrow.NotNull().ActiveSelf);
        Assert.True(sel.m_RightArrow.NotNull().ActiveSelf);
        Assert.True(sel.m_NextButton.NotNull().ActiveSelf);
        Assert.False(sel.m_BuyButton.NotNull().ActiveSelf);
        Assert.True(sel.m_Player[0].model.NotNull().ActiveInHierarchy);
        Assert.False(sel.m_Player[1].model.NotNull().ActiveSelf);
    }

    /// <summary>
    /// With four entries the indexes run from 0 to 3. Two steps right reach 2, where the right
    /// arrow still shows; the third reaches 3 and hides it.
    /// </summary>
    [Fact]
    public void Arrows_hide_at_both_ends_and_come_back_one_step_in()
    {
        var (_, sel) = OpenPlayers();
        sel.Right(); sel.Right();
        Assert.True(sel.m_RightArrow.NotNull().ActiveSelf);
        sel.Right();
        Assert.Equal(3, sel.ShownIndex);
        Assert.False(sel.m_RightArrow.ActiveSelf);
        Assert.True(sel.m_LeftArrow.NotNull().ActiveSelf);
        Assert.True(sel.m_Player[3].model.NotNull().ActiveSelf && sel.m_Player[3].specification.NotNull().ActiveSelf);
        Assert.False(sel.m_Player[2].model.NotNull().ActiveSelf);
        Assert.Equal(sel.m_Player[3].price.ToString(), sel.m_PlayerPriceText.NotNull().text);
        // Right can be called even when its arrow is hidden, so the index itself must stop at the
        // end.
        sel.Right(); // a stray key press at the end changes nothing
        Assert.Equal(3, sel.ShownIndex);
        sel.Left();
        Assert.True(sel.m_RightArrow.ActiveSelf);
        sel.Left(); sel.Left();
        Assert.Equal(0, sel.ShownIndex);
        Assert.False(sel.m_LeftArrow.ActiveSelf);
    }

    /// <summary>
    /// A flag is not read as "nonzero means owned": 2 and -1 leave the entry locked just as 0 does.
    /// Entry 2 is used because a fresh count covers only the first entry.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void Only_an_own_flag_of_exactly_one_unlocks_an_entry_past_the_count(int flag, bool locked)
    {
        var (_, sel) = OpenPlayers(() => Prefs.SetInt("IndividualPlayer2", flag));
        sel.Right(); sel.Right();
        Assert.Equal(locked, sel.m_Player[2].isLocked);
        Assert.Equal(!locked, sel.m_NextButton.NotNull().ActiveSelf);
        Assert.Equal(locked, sel.m_BuyButton.NotNull().ActiveSelf);
    }

    [Fact]
    public void Buying_with_exactly_the_price_succeeds_and_leaves_nothing()
    {
        var (hub, sel) = OpenPlayers();
        sel.Right();
        // The balance equals the price, the smallest amount that can buy, so the popup must
        // announce 0 left.
        Constants.TotalReward = sel.m_Player[1].price;
        Press("BuyButton");
        // the confirmation names the price and the balance after it; nothing is spent before YES
        Assert.True(sel.buyConfirmPopup.NotNull().ActiveSelf);
        Assert.Contains(sel.m_Player[1].price + " coins", sel.buyConfirmText.NotNull().text);
        Assert.Contains("balance after: 0 coins", sel.buyConfirmText.text);
        // Opening the confirmation has not taken any coins yet.
        Assert.Equal(sel.m_Player[1].price, Constants.TotalCoins);
        Press("BuyYesButton");
        Assert.False(sel.buyConfirmPopup.ActiveSelf);
        Assert.Equal(0, Constants.TotalCoins);
        Assert.Equal("0", hub.m_Player_Coins.NotNull().text);
        // A purchase is recorded in the entry's own flag, while the count reads 1 and still covers
        // only the first entry.
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1"));
        Assert.Equal(1, Constants.TotalPlayersUnlocked);
        Assert.False(sel.m_Player[1].isLocked);
        Assert.True(sel.m_NextButton.NotNull().ActiveSelf);
        Assert.Equal("OWNED", Go("BadgeText").Require<Text>().text);
        Press("NextButton");
        // The next button is what makes the shown character the current one.
        Assert.Equal(1, Constants.m_CurrentPlayer);
    }

    [Fact]
    public void Saying_no_to_the_purchase_keeps_the_coins_and_the_lock()
    {
        var (_, sel) = OpenPlayers();
        sel.Right();
        // The 250 coins above the price must appear as the balance after the purchase, and
        // declining must leave the whole sum.
        Constants.TotalReward = sel.m_Player[1].price + 250;
        Press("BuyButton");
        Assert.Contains("balance after: 250 coins", sel.buyConfirmText.NotNull().text);
        Press("BuyNoButton");
        Assert.False(sel.buyConfirmPopup.NotNull().ActiveSelf);
        Assert.Equal(sel.m_Player[1].price + 250, Constants.TotalCoins);
        Assert.True(sel.m_Player[1].isLocked);
        Assert.Equal(sel.m_Player[1].price.ToString(), sel.m_PlayerPriceText.NotNull().text);
    }

    [Fact]
    public void An_owned_card_says_owned_where_the_price_would_be()
    {
        // The panel opens on the first prisoner, who is owned, so the owned text is expected
        // before any step.
        var (_, sel) = OpenPlayers();
        Assert.Equal(CharacterSelection.OwnedPriceText, sel.m_PlayerPriceText.NotNull().text);
        Assert.False(sel.priceCoin.NotNull().ActiveSelf);
        sel.Right();
        Assert.Equal(sel.m_Player[1].price.ToString(), sel.m_PlayerPriceText.text);
        Assert.True(sel.priceCoin.ActiveSelf);
        // Claiming unlocks the shown entry without a purchase, and the card must change at once.
        sel.ClaimCharacter();
        Assert.Equal(CharacterSelection.OwnedPriceText, sel.m_PlayerPriceText.text);
    }

    [Fact]
    public void Buying_short_of_the_price_opens_the_popup_and_changes_nothing()
    {
        var (_, sel) = OpenPlayers();
        sel.Right();
        // One coin short is the closest failing balance, the counterpart of the exact-price
        // purchase above.
        Constants.TotalReward = sel.m_Player[1].price - 1;
        Assert.Equal("LOCKED", Go("BadgeText").Require<Text>().text);
        Press("BuyButton");
        Assert.True(sel.m_InsufficientBalancePopup.NotNull().ActiveSelf);
        Assert.Equal(sel.m_Player[1].price - 1, Constants.TotalCoins);
        // The refusal must leave no trace in the saved flag, the coins or the lock.
        Assert.Equal(0, Prefs.GetInt("IndividualPlayer1"));
        Assert.True(sel.m_Player[1].isLocked);
        Press("PoorOkButton");
        Assert.False(sel.m_InsufficientBalancePopup.ActiveSelf);
    }

    [Fact]
    public void A_claim_by_video_unlocks_the_shown_entry_and_closes_its_popup()
    {
        var (_, sel) = OpenPlayers();
        sel.Right(); sel.Right();
        Press("ClaimVideoButton");
        Assert.True(sel.Claim_Character.NotNull().ActiveSelf);
        // Called directly in place of watching a video. It takes no index and acts on the entry
        // being shown, here 2.
        sel.ClaimCharacter(); // what the rewarded video pays
        Assert.False(sel.Claim_Character.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer2"));
        Assert.True(sel.m_NextButton.NotNull().ActiveSelf);
    }

    /// <summary>A press where a player would tap: the centre of the named widget on screen.</summary>
    private static void Tap(string name)
    {
        // Goes through the pointer instead of naming the button to press, so whatever covers the
        // widget can catch the tap. Press and release fall in separate frames, so each is seen as
        // its own change.
        Input.SetPointer(UiEvents.ScreenPointOf(Go(name).Require<RectTransform>()));
        Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
    }

    /// <summary>
    /// Both openers lead to a popup: the first to the claim by video, the second to the
    /// insufficient balance one, because the coins are set to 0.
    /// </summary>
    [Theory]
    [InlineData("ClaimVideoButton")]
    [InlineData("BuyButton")]
    public void A_popup_of_the_panel_keeps_the_coin_bar_behind_it(string opener)
    {
        var (hub, sel) = OpenPlayers();
        sel.Right();
        Constants.TotalReward = 0;
        Tap("AddCoinsButton"); // the bar takes presses while nothing covers it
        Assert.True(hub.PANEL.ActiveSelf);
        // The tap above proved that the button works when uncovered; closing the panel again lets
        // the last assertion show that a covered tap does nothing.
        hub.PANEL.SetActive(false);

        Tap(opener);
        // Makes sure a popup really is open, otherwise the final check would be about an uncovered
        // bar.
        Assert.True(sel.Claim_Character.NotNull().ActiveSelf || sel.m_InsufficientBalancePopup.NotNull().ActiveSelf);
        Tap("AddCoinsButton");
        Assert.False(hub.PANEL.ActiveSelf);
    }

    [Fact]
    public void Back_and_return_in_one_visit_keeps_the_shown_character()
    {
        var (hub, sel) = OpenPlayers();
        sel.Right(); sel.Right();
        Press("PlayerBackButton");
        Assert.True(hub.m_MainMenu.ActiveSelf);
        Press("PlayButton");
        HeadlessHost.Step(1);
        Assert.Equal(2, sel.ShownIndex);
        Assert.True(sel.m_Player[2].model.NotNull().ActiveInHierarchy);
        Assert.False(sel.m_Player[0].model.NotNull().ActiveSelf);
        // The panel was opened twice, yet the event is expected once for the visit.
        Assert.Equal(1, Events("Character_Selection"));
    }

    [Fact]
    public void Unlock_all_sets_the_count_and_every_flag()
    {
        var (_, sel) = OpenPlayers();
        sel.Unlock_All_Players();
        // Unlocking everything raises the count to 4 and also writes each flag, so both records of
        // ownership agree.
        Assert.Equal(4, Constants.TotalPlayersUnlocked);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1, Prefs.GetInt("IndividualPlayer" + i));
            Assert.False(sel.m_Player[i].isLocked);
        }
        // Bikes have keys of their own and must not be unlocked along with the players.
        Assert.Equal(0, Prefs.GetInt("IndividualBike1"));
    }

    [Fact]
    public void The_bike_list_uses_its_own_keys()
    {
        Boot(); ReturningPlayer();
        var hub = OpenPage(static h => h.m_BikeSelection);
        var bikes = hub.m_BikeSelection.GetComponent<CharacterSelection>();
        bikes.NotNull().Right();
        // Enough coins for the purchase, so the flag checked next depends only on which key is
        // written.
        Constants.TotalReward = 100000;
        bikes.Buy_Player_With_Coins();
        Assert.Equal(1, Prefs.GetInt("IndividualBike1"));
        Assert.Equal(0, Prefs.GetInt("IndividualPlayer1"));
        bikes.Unlock_All_Players();
        Assert.Equal(bikes.m_Player.Length, Constants.TotalBikesUnlocked);
        // Unlocking all the bikes must leave the player count at its starting value of 1.
        Assert.Equal(1, Constants.TotalPlayersUnlocked);
    }

    [Fact]
    public void The_first_play_of_a_run_asks_for_no_interstitial_and_later_ones_do()
    {
        Boot(); ReturningPlayer();
        // Ads are always served and can be skipped after a tenth of a second, so the outcome does
        // not depend on chance or long waits.
        Platform.Ads.AdNetwork.Mode = Platform.Ads.AdServeMode.AlwaysFill;
        Platform.Ads.AdNetwork.InterstitialSkipSeconds = 0.1f;
        var hub = OpenMenu();
        var ads = global::Cellblock.Ads.AdsManagerWrapper.Instance;
        // Waits until an interstitial is ready; otherwise its absence after the first press could
        // just mean that none had loaded.
        Assert.True(HeadlessHost.StepUntil(() => ads.NotNull().InitSucceded && ads.IsInterstitialAvailable(), 5f));
        Press("PlayButton");
        // StepUntil gives false when time runs out, so this asserts a full second without an ad.
        Assert.False(HeadlessHost.StepUntil(() => Platform.Ads.AdNetwork.Showing != null, 1f));

        Press("PlayerBackButton");
        // Set by hand instead of playing a level; it must precede the second press, which reads
        // it.
        Constants.showAdOnPlayBtn = true; // a level was played in this run
        Press("PlayButton");
        Assert.True(HeadlessHost.StepUntil(() => Platform.Ads.AdNetwork.Showing != null, 1f));
    }
}
