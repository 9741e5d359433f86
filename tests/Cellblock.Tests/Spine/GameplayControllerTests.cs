/*
 * Pins down the rules the game manager applies during a level: which level loads, when the
 * inventory button shows, how rewards and kills are counted, and how health, pickups, doors and
 * clothes respond. Tests load a scene through SpineFixture, call the manager or change health,
 * then advance HeadlessHost and inspect the manager and the UI. Where a built-in level would get
 * in the way, a LevelSlot puts a small custom level at index 5 and must be created before Load.
 * Delays are checked from both sides, just before and just after they elapse.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

public class GameplayControllerTests
{
    [Fact]
    public void Index_20_wraps_to_the_first_level_and_logs_level_1()
    {
        // Index 20 is one past the last level, index 19, so it wraps to 0; the event must carry
        // the wrapped number, 1, and not 21.
        var gm = SpineFixture.Load(level: 20);
        Assert.Equal(0, Constants.m_CurrentLevel);
        Assert.Same(gm.levelHandlers[0], gm.activeLevelHandler);
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_1_Started"));
        Assert.Equal(0, SpineFixture.Events("Chapter1_Level_21_Started"));
    }

    /// <summary>
    /// The cases isolate one reason each: level index 4 or higher, five unlocked levels, or the
    /// stored flag. Index 3 with four unlocked sits just under both thresholds and keeps the button
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, false)]
    [InlineData(4, 1, 0, true)]
    [InlineData(0, 5, 0, true)]
    [InlineData(0, 1, 1, true)]
    public void Inventory_button_follows_level_unlocks_and_the_stored_flag(int level, int unlocked, int openInventory, bool shown)
    {
        SpineFixture.Load(level, 0, unlocked, () => Prefs.SetInt("OpenInventory", openInventory));
        Assert.Equal(shown, SpineFixture.Ui.openInventory_Button_GB.NotNull().activeSelf);
    }

    [Fact]
    public void Controls_off_and_on_drop_the_stored_flag_and_scale_the_minimap()
    {
        var gm = SpineFixture.Load(0, 0, 1, () => Prefs.SetInt("OpenInventory", 1));
        Assert.True(SpineFixture.Ui.openInventory_Button_GB.NotNull().activeSelf);
        // Reached by position in the hierarchy: the second child of the map's parent, then its
        // first child. Reordering those objects breaks this lookup.
        var display = gm.miniMap.NotNull().transform.parent.NotNull().GetChild(1).GetChild(0);
        var ph = gm.activePlayer.NotNull().GetComponent<PlayerHandler>();
        gm.Enable_Disable_Player_Controls(false);
        Assert.False(SpineFixture.Ui.openInventory_Button_GB.activeSelf);
        Assert.Equal(Vector3.Zero, display.localScale);
        // A button counts as off when its Image is disabled; one without an Image must be inactive
        // itself.
        Assert.All(ph.NotNull().uiBtns, b => Assert.False(b.GetComponent<Image>()?.enabled ?? b.activeSelf));
        Assert.False(gm.activeThirdPersonController.NotNull().controlsEnabled);
        gm.Enable_Disable_Player_Controls(true);
        // At level 0 with one level unlocked, the stored flag was the sole reason to show the
        // button. Switching the controls off dropped it, so switching them on again does not bring
        // the button back.
        Assert.False(SpineFixture.Ui.openInventory_Button_GB.activeSelf);
        Assert.Equal(Vector3.One, display.localScale);
        Assert.True(gm.activeThirdPersonController.controlsEnabled);
    }

    [Fact]
    public void Workout_level_hides_the_character_inventory_and_crouch()
    {
        var gm = SpineFixture.Load(12, 1, 10);
        Assert.Equal(LevelType.TwoWorkoutLevel, gm.activeLevelHandler.NotNull().levelType);
        Assert.False(gm.activePlayer.NotNull().activeSelf);
        // Index 12 and ten unlocked levels would each be enough to show the button elsewhere; the
        // workout level overrides both.
        Assert.False(SpineFixture.Ui.openInventory_Button_GB.NotNull().activeSelf);
        Assert.False(gm.activePlayer.Require<PlayerHandler>().crouchButton.NotNull().activeSelf);
    }

    [Fact]
    public void Character_stands_on_the_level_spawn()
    {
        var gm = SpineFixture.Load(0, 2);
        var spawn = gm.activeLevelHandler.NotNull().playerSpawnPosition.NotNull().position;
        Assert.True(Vector3.Distance(spawn, gm.activePlayer.NotNull().transform.position) < 0.2f);
    }

    /// <summary>
    /// The kill reward is 100 per kill but does not fall below 100: 0 and 1 kills both give 100,
    /// while 5 give 500.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 100)]
    [InlineData(5, 500)]
    public void Level_publishes_its_reward_figures(int kills, int killReward)
    {
        // The kill count is set inside the builder because the figures are published as the level
        // starts; the slot lasts until the test ends.
        using var slot = new LevelSlot(5, b => { b.handler.totalKills = kills; LevelCatalog.Placeholder(b); });
        var gm = SpineFixture.Load(5);
        Assert.Equal(kills, Constants.m_TotalKills);
        Assert.Equal(killReward, Constants.m_KillReward);
        Assert.Equal(300, Constants.m_LevelReward);
        Assert.Equal(killReward + 300, Constants.m_TotalReward);
        Assert.Equal(kills, gm.activeLevelHandler.NotNull().currentKills);
    }

    [Fact]
    public void Third_kill_fires_all_killed_and_a_fourth_fires_again_but_pays_once()
    {
        int fired = 0;
        using var slot = new LevelSlot(5, b =>
        {
            b.handler.totalKills = 3;
            LevelCatalog.Placeholder(b);
            // The handler asks for level completion on every firing, so the second firing tests
            // that a repeated request neither pays nor logs again.
            b.OnAllEnemiesKilled(() => { fired++; UIManager.instance.NotNull().LevelCompleted(0f); });
        });
        var gm = SpineFixture.Load(5);
        int coins = Constants.TotalReward;
        // Two kills take the counter from 3 to 1, so the callback must stay silent until it
        // reaches 0.
        gm.DecrementEnemiesCounter(); gm.DecrementEnemiesCounter();
        Assert.Equal(0, fired);
        gm.DecrementEnemiesCounter();
        Assert.Equal(1, fired);
        gm.DecrementEnemiesCounter();
        Assert.Equal(2, fired);
        HeadlessHost.Run(3f);
        // 600 is 3 kills at 100 plus the 300 level reward, paid once although the callback ran
        // twice.
        Assert.Equal(coins + 600, Constants.TotalReward);
        Assert.Equal(1, SpineFixture.Events("Chapter1_LeveL_6_Completed"));
    }

    [Fact]
    public void Refill_offer_opens_once_below_a_fifth_until_a_refill_is_earned()
    {
        var gm = SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        // Leaves 19 of 100 health, just under a fifth.
        gm.activeThirdPersonController.NotNull().ChangeHealth(-81);
        HeadlessHost.Step(1);
        Assert.True(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(gm.showOnceRefillPopup);
        ui.Open_Close_Refill_Health_Panel(false);
        Assert.Equal(1f, Time.timeScale);
        // Health drops to 14, still in the offer range, but showOnceRefillPopup is set and blocks
        // a second popup.
        gm.activeThirdPersonController.ChangeHealth(-5);
        HeadlessHost.Step(5);
        Assert.False(ui.refillHealth_Popup.activeSelf);
        // a refill (the reward) makes the offer possible again and fills health
        typeof(GameManager).GetMethod("RefillHealth", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(gm, null);
        Assert.Equal(100f, gm.activeThirdPersonController.currentHealth);
        Assert.False(gm.showOnceRefillPopup);
        // Down to 15 from a full 100; the offer returns because the refill cleared the flag.
        gm.activeThirdPersonController.ChangeHealth(-85);
        HeadlessHost.Step(1);
        Assert.True(ui.refillHealth_Popup.activeSelf);
    }

    [Fact]
    public void Health_at_zero_fails_the_level_once_three_seconds_later()
    {
        var gm = SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        gm.showOnceRefillPopup = true; // the offer was already used
        gm.activeThirdPersonController.NotNull().ChangeHealth(-100);
        HeadlessHost.Step(1);
        Assert.True(gm.isGameOver);
        // Together with the next run this brackets the three second delay: nothing at about 2.8
        // seconds, the dialog by about 3.2.
        HeadlessHost.Run(2.8f);
        Assert.False(ui.levelFailDialogue.NotNull().activeSelf);
        HeadlessHost.Run(0.4f);
        Assert.True(ui.levelFailDialogue.activeSelf);
        Assert.False(gm.activePlayer.NotNull().activeSelf);
        // Health is still at zero here, so the extra four seconds would reveal a second failure
        // being logged.
        HeadlessHost.Run(4f);
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_1_Failed"));
    }

    [Fact]
    public void Straight_to_zero_offers_no_refill_and_fails_three_seconds_later()
    {
        var gm = SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        // Passes the offer range in one blow: zero is below a fifth as well, yet it must end the
        // game rather than open the popup and stop time.
        gm.activeThirdPersonController.NotNull().ChangeHealth(-100);
        HeadlessHost.Step(1);
        Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.True(gm.isGameOver);
        Assert.Equal(1f, Time.timeScale);
        HeadlessHost.Run(2.9f);
        Assert.False(ui.levelFailDialogue.NotNull().activeSelf);
        HeadlessHost.Run(0.2f);
        Assert.True(ui.levelFailDialogue.activeSelf);
        Assert.False(ui.refillHealth_Popup.activeSelf);
    }

    [Fact]
    public void Enemy_bullet_hurts_the_player_by_ten_and_disappears()
    {
        var gm = SpineFixture.Load(0);
        var p = gm.activePlayer.NotNull().transform.position;
        // Starts 2.5 units ahead and flies back at 20 units a second, so it covers the gap in
        // about 0.125 seconds, well within the half second run.
        var bullet = Projectile.Spawn(p + new Vector3(0, 1.2f, 2.5f), new Vector3(0, 0, -1), 20f, 10, "EnemyBullet", null);
        HeadlessHost.Run(0.5f);
        Assert.Equal(90f, gm.activeThirdPersonController.NotNull().currentHealth);
        Assert.False(bullet.activeSelf);
    }

    [Fact]
    public void Cash_pack_lands_one_up_and_one_ahead()
    {
        var gm = SpineFixture.Load(0);
        var at = new GameObject("DropPoint");
        at.transform.position = new Vector3(2, 0, 5);
        var pack = gm.Instantiate_Pack_Of_Cash(at.transform);
        // (2, 0, 5) plus one up and one along z gives (2, 1, 6).
        Assert.Equal(new Vector3(2, 1, 6), pack.NotNull().transform.position);
        Assert.Equal("Cash", pack.tag);
        Assert.Null(pack.transform.parent);
    }

    [Fact]
    public void Walking_into_cash_hides_it_and_shows_the_cash_picture()
    {
        var gm = SpineFixture.Load(0);
        int coins = Constants.TotalReward;
        var pack = gm.Instantiate_Pack_Of_Cash(gm.activePlayer.NotNull().transform);
        // The pack appears one unit ahead of the character, so the character has to be moved onto
        // it before the pickup can happen.
        SpineFixture.Teleport(gm, pack.NotNull().transform.position - new Vector3(0, 0.5f, 0));
        HeadlessHost.Run(0.2f);
        Assert.False(pack.activeSelf);
        Assert.True(SpineFixture.Ui.cash_Image_GB.NotNull().activeSelf);
        // Picking up cash changes the picture but not the coin total.
        Assert.Equal(coins, Constants.TotalReward);
    }

    [Fact]
    public void Door_hook_is_set_four_seconds_after_the_level_starts()
    {
        Collider? door = null;
        // The builder callback hands the door's collider out to the test; door stays null until
        // that callback has run.
        using var slot = new LevelSlot(5, b => { LevelCatalog.Placeholder(b); door = LevelColliders.ColliderOf(b.LockedDoor(new Vector3(0, 0, 3), 2f, true)); });
        var gm = SpineFixture.Load(5);
        Assert.NotNull(door);
        Assert.False(door.enabled);
        // The hook is still null at this point, hence the conditional call, and the collider stays
        // disabled.
        gm.onPickLockSuccessfully_Action?.Invoke(); // a lock picked early reaches nothing
        Assert.False(door.enabled);
        HeadlessHost.Run(3.8f);
        Assert.Null(gm.onPickLockSuccessfully_Action);
        // Total time is now about 4.1 seconds, just past the moment the hook is set.
        HeadlessHost.Run(0.3f);
        Assert.NotNull(gm.onPickLockSuccessfully_Action);
        gm.onPickLockSuccessfully_Action();
        Assert.True(door.enabled);
    }

    [Fact]
    public void Clothes_change_swaps_materials_and_police_dresses_everyone()
    {
        var gm = SpineFixture.Load(0);
        gm.Change_FirstPlayer_Clothes();
        Assert.Same(gm.firstPlayer_New_Material, gm.firstPlayer_MeshRender.NotNull().material);
        Assert.True(SpineFixture.Ui.fader_Image.NotNull().gameObject.activeSelf);
        gm.Change_Player_Clothes_To_Police();
        Assert.Same(gm.player_police_clothes, gm.firstPlayer_MeshRender.material);
        // The third character has several renderers, paired with the police materials by index, so
        // both arrays must keep the same order.
        for (int i = 0; i < gm.thirdPlayer_MeshRenderer.Length; i++)
            Assert.Same(gm.thirdPlayer_police_clothes[i], gm.thirdPlayer_MeshRenderer[i].material);
    }

    [Fact]
    public void Key_shows_in_hand_for_three_seconds()
    {
        var gm = SpineFixture.Load(0);
        var key = gm.activePlayer.NotNull().Require<PlayerHandler>().key;
        gm.EnableKeyInPlayerHands();
        Assert.True(key.NotNull().activeSelf);
        HeadlessHost.Run(2.9f);
        Assert.True(key.activeSelf);
        HeadlessHost.Run(0.2f);
        Assert.False(key.activeSelf);
    }

    [Fact]
    public void Set_player_spawn_moves_the_character_at_once()
    {
        var gm = SpineFixture.Load(0);
        var s = new GameObject("Spawn2");
        s.transform.position = new Vector3(1, 0, 8);
        s.transform.rotation = Vec.Euler(0, 90, 0);
        gm.SetPlayerSpawn(s.transform);
        // No frame is stepped between the call and this check, so the move cannot be deferred to
        // an update.
        Assert.Equal(new Vector3(1, 0, 8), gm.activePlayer.NotNull().transform.position);
    }
}
