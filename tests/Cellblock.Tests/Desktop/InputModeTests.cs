/*
 * Loads a level and checks that the on-screen touch controls, the aim mark and the prompt line
 * change with the device last used. Use plays a short piece of input for a device and asserts that
 * Input.device followed it; Shown then reads a control's state from its CanvasGroup. A level must
 * be loaded before either lookup helper is called, because they find objects by name in the
 * running scene.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Desktop;

/// <summary>The on-screen controls follow the device in use; the aim mark stands in for them off touch.</summary>
public class InputModeTests
{
    private static Vector2 ScreenOf(string name) => UiEvents.ScreenPointOf(GameObject.Find(name).NotNull().Require<RectTransform>());

    private static CanvasGroup Group(string name) => GameObject.Find(name).NotNull().Require<CanvasGroup>();

    /// <summary>
    /// Counts as shown only when the group is both visible and takes presses; a faded group that
    /// still blocked raycasts would read as hidden here.
    /// </summary>
    private static bool Shown(string name) { var g = Group(name); return g.alpha > 0.5f && g.blocksRaycasts; }

    /// <summary>What a player does with each device, written the way the window host reports it.</summary>
    private static void Use(InputDevice d)
    {
        switch (d)
        {
            case InputDevice.Touch:
                Input.SetTouch(new Vector2(640, 200), true); HeadlessHost.Step(1);
                Input.SetTouch(new Vector2(640, 200), false); HeadlessHost.Step(1);
                break;
            case InputDevice.Keyboard:
                Input.Tap(Key.W); HeadlessHost.Step(1);
                break;
            case InputDevice.Gamepad:
                Input.leftStick = new Vector2(0, 0.9f); HeadlessHost.Step(1);
                Input.leftStick = Vector2.Zero; HeadlessHost.Step(1);
                break;
            case InputDevice.Mouse:
                Input.SetPointer(new Vector2(640, 300)); HeadlessHost.Step(1);
                Input.SetMouseButton(1, true); HeadlessHost.Step(1);
                Input.SetMouseButton(1, false); HeadlessHost.Step(1);
                break;
        }
        // By now the input has been let go, so this also checks that the device stays selected
        // after the release. A failed switch stops the test here, before it can look like a fault
        // in the controls.
        Assert.Equal(d, Input.device);
    }

    [Theory]
    [InlineData(InputDevice.Touch, true)]
    [InlineData(InputDevice.Keyboard, false)]
    [InlineData(InputDevice.Mouse, false)]
    [InlineData(InputDevice.Gamepad, false)]
    public void The_touch_controls_show_only_on_touch_and_the_aim_mark_only_off_it(InputDevice device, bool touchControls)
    {
        var gm = SpineFixture.Load(4); // the weapon button shows from level index 4
        if (device == InputDevice.Touch) Use(InputDevice.Keyboard); // start from the other state
        Use(device);
        Assert.Equal(touchControls, Shown("TouchControls"));
        Assert.Equal(touchControls, Shown("OpenInventoryButton"));
        Assert.True(gm.activeThirdPersonController.NotNull().controlsEnabled);
        // The aim mark counts as off when Find returns nothing, whereas the touch controls can
        // still be found and are judged by their group.
        Assert.Equal(!touchControls, GameObject.Find("Crosshair") != null);
        // hidden or not, the controls stay what the level made them: active
        Assert.True(Required.ObjectNamed("TouchControls").activeInHierarchy);
    }

    [Fact]
    public void Hidden_touch_controls_let_presses_through_but_the_weapon_key_still_works()
    {
        SpineFixture.Load(4);
        Use(InputDevice.Keyboard);
        // The hidden button still has a position, which is converted to canvas coordinates for the
        // raycast; null means that nothing there takes the press.
        Assert.Null(UiEvents.Raycast(Canvas.ScreenToCanvas(ScreenOf("FireButton"))));
        var panel = SpineFixture.Ui.weaponEquip_UnEquip_Panel;
        Input.Tap(Key.I); HeadlessHost.Step(1);
        Assert.True(panel.NotNull().activeSelf);
    }

    [Fact]
    public void Switching_away_from_touch_mid_drag_lets_go_of_the_stick()
    {
        var gm = SpineFixture.Load(5);
        var c = ScreenOf("Joystick");
        Input.SetTouch(c, true); HeadlessHost.Step(1);
        // Screen Y grows downwards, so dragging 80 up is a negative offset and yet gives a
        // positive stick Y.
        Input.SetTouch(c + new Vector2(0, -80), true); HeadlessHost.Step(1);
        Assert.True(Input.virtualStick.Y > 0.4f);
        Input.Tap(Key.E); // a key: the keyboard takes over
        HeadlessHost.Step(1);
        Assert.Equal(InputDevice.Keyboard, Input.device);
        // The touch was never lifted, so it is the change of device that sets the stick back to
        // zero.
        Assert.Equal(Vector2.Zero, Input.virtualStick);
        var at = gm.activePlayer.NotNull().transform.position;
        HeadlessHost.Run(0.5f);
        // Leaves room for a little settling but not for walking on with the old stick value.
        Assert.True(Vector3.Distance(at, gm.activePlayer.transform.position) < 0.05f);
    }

    [Fact]
    public void A_mouse_press_on_the_touch_controls_keeps_them_but_a_press_on_the_world_hides_them()
    {
        SpineFixture.Load(5);
        Use(InputDevice.Touch);
        Input.SetPointer(ScreenOf("FireButton")); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(InputDevice.Touch, Input.device);
        Assert.True(Shown("TouchControls"));
        // The same press at a point with no touch control under it counts as the mouse taking
        // over.
        Input.SetPointer(new Vector2(640, 260)); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(InputDevice.Mouse, Input.device);
        Assert.False(Shown("TouchControls"));
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "F")]
    [InlineData(InputDevice.Gamepad, "RT fire")]
    public void The_prompt_line_names_the_device_in_use(InputDevice device, string part)
    {
        SpineFixture.Load(5);
        Use(device);
        var hint = GameObject.Find("KeysHint");
        Assert.NotNull(hint);
        Assert.Contains(part, hint.transform.RequireChild("Text").Require<Text>().text);
        Use(InputDevice.Touch);
        // Going to touch within the same level must take the line away again, not just leave it
        // out at load.
        Assert.Null(GameObject.Find("KeysHint"));
    }
}
