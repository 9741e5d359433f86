/*
 * Checks that input shorter than a frame still counts as one whole press, and that held input can
 * be dropped all at once. Each test boots a headless host, sets input through the static Input
 * class and advances time with HeadlessHost.Step. Input set before a step is what that step's
 * frame reads, and the down and up edges are gone after it, so each assert must stay on its side
 * of the step.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Desktop;

/// <summary>Presses shorter than a frame, and keys left held when the window loses focus.</summary>
public class EdgeExactInputTests
{
    private static Button OneButton()
    {
        HeadlessHost.Boot();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Fill();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Button", canvas.transform);
        go.AddComponent<RectTransform>().At(0.5f, 0.5f, 0, 0, 300, 100);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_clicks_the_button_once()
    {
        var b = OneButton();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Input.SetPointer(UiEvents.ScreenPointOf(b.Require<RectTransform>()));
        // Puts the pointer over the button a frame before the press, so the next frame has only
        // the click to handle.
        HeadlessHost.Step(1);
        Input.Click(0);
        HeadlessHost.Step(1);
        Assert.Equal(1, clicks);
        HeadlessHost.Step(2);
        Assert.Equal(1, clicks);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_key_tapped_within_one_frame_reads_down_and_up_for_that_frame_only()
    {
        HeadlessHost.Boot();
        Input.Tap(Key.C);
        // No frame has run since the tap, so down, held and up all read true together, although
        // the key is already let go.
        Assert.True(Input.GetKeyDown(Key.C));
        Assert.True(Input.GetKey(Key.C));
        Assert.True(Input.GetKeyUp(Key.C));
        Assert.True(Input.anyKeyDown);
        HeadlessHost.Step(1);
        Assert.False(Input.GetKeyDown(Key.C));
        Assert.False(Input.GetKey(Key.C));
        Assert.False(Input.GetKeyUp(Key.C));
    }

    [Fact]
    public void A_one_frame_shortcut_press_clicks_its_button()
    {
        var b = OneButton();
        b.shortcut = Key.Enter;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Input.Tap(Key.Enter);
        HeadlessHost.Step(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_one_frame_crouch_key_toggles_the_crouch()
    {
        HeadlessHost.Boot();
        var player = new GameObject("Player");
        var c = player.AddComponent<ThirdPersonController>();
        HeadlessHost.Step(1);
        Input.Tap(Key.C);
        HeadlessHost.Step(1);
        Assert.True(c.isCrouching);
        // A press read again in each frame would toggle four times in all and leave the player
        // standing, so this assert would fail.
        HeadlessHost.Step(3);
        Assert.True(c.isCrouching);
    }

    [Fact]
    public void Keys_held_when_the_focus_goes_elsewhere_are_let_go()
    {
        HeadlessHost.Boot();
        var player = new GameObject("Player");
        player.AddComponent<ThirdPersonController>();
        HeadlessHost.Step(1);
        Input.Press(Key.W); Input.SetMouseButton(1, true); Input.leftStick = new Vector2(0, 1);
        HeadlessHost.Step(1);
        Assert.True(Input.GetKey(Key.W));

        Input.ReleaseAll(); // what the window host does on a focus loss, before the frame
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.True(Input.GetMouseButtonUp(1));
        // Both W and the stick fed this axis, so zero shows that the stick was cleared along with
        // the keys.
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        // One frame uses up the release before the position is taken; after it, 30 frames must not
        // move the player at all.
        HeadlessHost.Step(1);
        var at = player.transform.position;
        HeadlessHost.Step(30);
        Assert.Equal(at, player.transform.position);
    }
}
