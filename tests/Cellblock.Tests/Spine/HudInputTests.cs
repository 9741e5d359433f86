/*
 * Drives the on-screen controls and the launch options the way a player would. Touch tests set the
 * pointer and mouse button in the static Input, then step HeadlessHost so the UI can react before
 * the character or Shooter is inspected. The weapon panel is worked through Button.Click, whose
 * result tells whether the press was accepted. The command line tests parse arguments without
 * loading a level.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

public class HudInputTests
{
    /// <summary>
    /// Finds a HUD element by object name and returns its screen point, so the tests follow the
    /// layout instead of fixed coordinates; renaming the object breaks them.
    /// </summary>
    private static Vector2 ScreenOf(string name) => UiEvents.ScreenPointOf(GameObject.Find(name).NotNull().Require<RectTransform>());

    [Fact]
    public void Dragging_the_on_screen_stick_walks_the_character()
    {
        var gm = SpineFixture.Load(5);
        var start = gm.activePlayer.NotNull().transform.position;
        var c = ScreenOf("Joystick");
        // The press gets a frame of its own at the stick's centre, so the following move is seen
        // as a drag starting there.
        Input.SetPointer(c); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetPointer(c + new Vector2(0, -60)); HeadlessHost.Step(1);   // screen y grows downwards: up is forward
        HeadlessHost.Run(0.8f);
        Assert.True(Input.virtualStick.Y > 0.4f);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(Vector2.Zero, Input.virtualStick);
        Assert.True(gm.activePlayer.transform.position.Z - start.Z > 1f);
    }

    [Fact]
    public void Holding_the_fire_button_punches_without_firing_the_mouse_shot()
    {
        var gm = SpineFixture.Load(5);
        var shooter = gm.activePlayer.NotNull().GetComponent<Shooter>();
        var f = ScreenOf("FireButton");
        // The pointer is placed first so that the press lands on the button. No gun has been
        // given, so holding fire must punch.
        Input.SetPointer(f); Input.SetMouseButton(0, true);
        HeadlessHost.Step(3);
        Assert.True(shooter.NotNull().fireHeld);
        Assert.True(shooter.isPunching);
        Input.SetMouseButton(0, false); HeadlessHost.Step(2);
        Assert.False(shooter.fireHeld);
    }

    [Fact]
    public void Weapon_button_opens_the_weapon_panel_to_draw_and_holster()
    {
        var gm = SpineFixture.Load(4);   // the button shows from level index 4
        var ui = SpineFixture.Ui;
        var shooter = gm.activePlayer.NotNull().GetComponent<Shooter>();
        Assert.True(ui.openInventory_Button_GB.NotNull().activeSelf);
        ui.openInventory_Button_GB.Require<Button>().Click();
        Assert.True(ui.weaponEquip_UnEquip_Panel.NotNull().activeSelf);
        var draw = ui.weaponEquip_UnEquip_Panel.transform.RequireChild("EquipButton").GetComponent<Button>();
        Assert.False(draw.NotNull().Click());   // no gun yet
        shooter.NotNull().GiveGun(); shooter.DrawGun(false);
        // Closing and reopening the panel lets it pick up the newly given gun, after which the
        // draw button accepts a click.
        ui.weaponEquip_UnEquip_Panel.SetActive(false); ui.weaponEquip_UnEquip_Panel.SetActive(true);
        Assert.True(draw.Click());
        Assert.True(shooter.gunDrawn);
        Assert.True(ui.weaponEquip_UnEquip_Panel.transform.RequireChild("HolsterButton").Require<Button>().Click());
        Assert.False(shooter.gunDrawn);
    }

    [Theory]
    [InlineData(new[] { "--level", "0", "--character", "3" }, 0, 3)]
    [InlineData(new[] { "--level", "19" }, 19, 0)]
    [InlineData(new[] { "--level", "20" }, 20, 0)]
    public void Command_line_picks_the_level_and_character(string[] args, int level, int player)
    {
        SpineFixture.Boot();
        Launch.Configure(LaunchOptions.Parse(args));
        // Index 20 is stored unchanged here; wrapping to the first level happens when the scene
        // starts.
        Assert.Equal(level, Constants.m_CurrentLevel);
        Assert.Equal(player, Constants.m_CurrentPlayer);
    }

    [Fact]
    public void The_level_option_follows_the_chapter_length()
    {
        // LevelCount is static, so the finally block restores it for the tests that follow, even
        // when an assert fails.
        int count = LaunchOptions.LevelCount;
        try
        {
            LaunchOptions.LevelCount = 21;
            // The upper bound is inclusive: with a count of 21, level 21 parses and 22 throws.
            Assert.Equal(21, LaunchOptions.Parse(new[] { "--level", "21" }).Level);
            var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(new[] { "--level", "22" }));
            Assert.Contains("from 0 to 21", e.Message);
        }
        finally { LaunchOptions.LevelCount = count; }
    }
}
