/*
 * Checks when a key shortcut or a pointer tap may click a button that another panel can cover.
 * Scene builds two full-size canvases, with the button on sorting order 0 and a covering image on
 * order 10, and returns both so that a test can lift the cover. Input is set first and a frame is
 * stepped after it, so each press and each release is seen in a frame of its own.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

public class UiInputTests
{
    /// <summary>
    /// The cover starts active, so a test that needs a reachable button must deactivate it first.
    /// </summary>
    private static (Button button, GameObject cover) Scene()
    {
        HeadlessHost.Boot();
        var back = new GameObject("Back");
        back.AddComponent<RectTransform>().Fill();
        back.AddComponent<Canvas>().sortingOrder = 0;
        var bgo = new GameObject("Play", back.transform);
        bgo.AddComponent<RectTransform>().At(0.5f, 0.5f, 0, 0, 300, 100);
        bgo.AddComponent<Image>();
        var button = bgo.AddComponent<Button>();
        button.shortcut = Key.Enter;

        var front = new GameObject("Front");
        front.AddComponent<RectTransform>().Fill();
        front.AddComponent<Canvas>().sortingOrder = 10;
        var cover = new GameObject("Cover", front.transform);
        cover.AddComponent<RectTransform>().Fill();
        cover.AddComponent<Image>();
        return (button, cover);
    }

    /// <summary>
    /// Each call adds another listener that stays on the button, but it counts into its own local,
    /// so a second call still starts from 0.
    /// </summary>
    private static int PressKey(Button b, Key k)
    {
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Input.Press(k); HeadlessHost.Step(1); Input.Release(k); HeadlessHost.Step(1);
        return clicks;
    }

    [Fact]
    public void A_shortcut_does_not_press_a_button_hidden_behind_another_panel()
    {
        var (button, cover) = Scene();
        Assert.Equal(0, PressKey(button, Key.Enter));
        cover.SetActive(false);
        Assert.Equal(1, PressKey(button, Key.Enter));
    }

    [Fact]
    public void A_tap_clicks_the_topmost_widget_only_when_released_over_it()
    {
        var (button, cover) = Scene();
        cover.SetActive(false);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiEvents.ScreenPointOf(button.Require<RectTransform>());
        Input.SetPointer(at); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Assert.True(button.IsPressed);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(1, clicks);
        // pressed on the button, released elsewhere: no click
        Input.SetPointer(at); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        // The pointer moves and the mouse button rises before the same step, so the release is
        // seen at (5, 5) and the count stays at 1.
        Input.SetPointer(new Vector2(5, 5)); Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(1, clicks);
        // a non-interactable button takes no click
        button.interactable = false;
        Input.SetPointer(at); Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(1, clicks);
    }
}
