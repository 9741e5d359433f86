using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.AdsTests;

/// <summary>
/// A full-screen advert is never clicked through by a key meant for the game: Enter, Space, the pad's A and the fire
/// keys land on the way out or on nothing; the product opens only for a pointer click or a move of the focus onto it.
/// </summary>
public class AdvertInputTests
{
    public enum Kind { AppOpen, Interstitial, Rewarded }

    /// <summary>An ad on screen and its controls; Show wires every field before it returns.</summary>
    private sealed class Shown
    {
        public required AdsManagerWrapper wrapper;
        public Button install = null!, close = null!;
        public int clickThroughs, rewards;
    }

    private static Shown Show(Kind kind, InputDevice device)
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        Input.UseDevice(device);
        var s = new Shown { wrapper = w };
        switch (kind)
        {
            case Kind.AppOpen: w.ShowAppOpen(); break;
            case Kind.Interstitial: w.ShowInterstitial(); break;
            default: w.ShowRewardedVideo(() => s.rewards++); break;
        }
        HeadlessHost.Step(2);
        Assert.NotNull(AdNetwork.Showing);
        s.install = AdRig.Get(AdNetwork.Overlay, "Install").Require<Button>();
        s.close = AdRig.Get(AdNetwork.Overlay, "CloseButton").Require<Button>();
        s.install.NotNull().onClick.AddListener(() => s.clickThroughs++);
        return s;
    }

    /// <summary>Every key a player presses to go on or to play: confirm keys, the pad's A, each bound fire key, the pad's fire trigger.</summary>
    private static void PressGameKeys()
    {
        var keys = new List<Key> { Key.Enter, Key.Space };
        for (int slot = 0; slot < Bindings.Slots; slot++)
            if (Bindings.Get(GameAction.Fire, slot) is var k && k != Key.None) keys.Add(k);
        foreach (var k in keys) { Input.Press(k); HeadlessHost.Step(1); Input.Release(k); HeadlessHost.Step(1); }
        foreach (var b in new[] { PadButton.A, PadButton.RightTrigger })
        {
            Input.SetPadButton(b, true); HeadlessHost.Step(1); Input.SetPadButton(b, false); HeadlessHost.Step(1);
        }
    }

    private static void Finish(Kind kind)
    {
        float length = kind == Kind.AppOpen ? AdNetwork.DefaultAppOpenSkip : kind == Kind.Interstitial ? AdNetwork.DefaultInterstitialSkip : AdNetwork.DefaultRewardedLength;
        HeadlessHost.Run(length + 0.2f);
    }

    public static TheoryData<Kind, InputDevice> Cases()
    {
        var d = new TheoryData<Kind, InputDevice>();
        foreach (var k in Enum.GetValues<Kind>())
            foreach (var dev in new[] { InputDevice.Keyboard, InputDevice.Gamepad }) d.Add(k, dev);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Game_keys_never_open_the_product_and_once_the_advert_can_close_they_close_it(Kind kind, InputDevice device)
    {
        var s = Show(kind, device);
        Assert.NotSame(s.install, UiFocus.Current);
        PressGameKeys();
        Assert.Equal(0, s.clickThroughs);
        Assert.NotNull(AdNetwork.Showing);
        if (kind == Kind.Rewarded && s.close.gameObject.activeInHierarchy)
            Assert.NotSame(s.close, UiFocus.Current); // a skip that forfeits the reward takes no key by accident

        Finish(kind);
        Assert.True(s.close.gameObject.activeInHierarchy);
        // the focus goes to the way out, so the first key meant for the game leaves the advert
        Assert.Same(s.close, UiFocus.Current);
        Assert.Equal(kind == Kind.Rewarded ? 1 : 0, s.rewards);
        Input.UseDevice(device);
        var confirm = device == InputDevice.Gamepad ? (Action<bool>)(on => Input.SetPadButton(PadButton.A, on)) : on => Input.SetKey(Key.Enter, on);
        confirm(true); HeadlessHost.Step(1); confirm(false); HeadlessHost.Step(2);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, s.clickThroughs);
    }

    [Theory]
    [InlineData(Kind.AppOpen)]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    public void A_pointer_click_opens_the_product(Kind kind)
    {
        var s = Show(kind, InputDevice.Mouse);
        var at = UiEvents.ScreenPointOf(s.install.Require<RectTransform>());
        Input.SetPointer(at);
        Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
        Assert.Equal(1, s.clickThroughs);
    }

    [Theory]
    [InlineData(Kind.Interstitial, false)]
    [InlineData(Kind.Interstitial, true)]
    [InlineData(Kind.AppOpen, true)]
    [InlineData(Kind.Rewarded, false)]
    public void A_deliberate_move_onto_the_product_then_a_press_opens_it(Kind kind, bool closable)
    {
        var s = Show(kind, InputDevice.Keyboard);
        if (closable) Finish(kind);
        // from the way out (or from nothing) the player walks the focus onto the click-through, then presses
        for (int i = 0; i < 4 && UiFocus.Current != s.install; i++) { Input.Press(Key.Tab); HeadlessHost.Step(1); Input.Release(Key.Tab); HeadlessHost.Step(1); }
        Assert.Same(s.install, UiFocus.Current);
        Input.Press(Key.Enter); HeadlessHost.Step(1); Input.Release(Key.Enter); HeadlessHost.Step(1);
        Assert.Equal(1, s.clickThroughs);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void A_direction_held_from_play_never_walks_the_focus_onto_the_product(InputDevice device)
    {
        // the player is walking (down the screen) when the advert comes up, and keeps the direction held through it
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        Input.UseDevice(device);
        void Hold(bool on) { if (device == InputDevice.Gamepad) Input.leftStick = on ? new System.Numerics.Vector2(0, -1) : default; else Input.SetKey(Key.Down, on); }
        Hold(true);
        HeadlessHost.Step(5);
        w.ShowInterstitial();
        var install = AdRig.Get(AdNetwork.Overlay, "Install").GetComponent<Button>();
        int clickThroughs = 0;
        install.NotNull().onClick.AddListener(() => clickThroughs++);
        for (float t = 0; t < AdNetwork.DefaultInterstitialSkip + 2f; t += HeadlessHost.FrameStep)
        {
            HeadlessHost.Step(1);
            Assert.NotSame(install, UiFocus.Current);
        }
        Hold(false);
        HeadlessHost.Step(1);
        Assert.Equal("CloseButton", UiFocus.Current?.name);
        // a fresh press of the same direction is a move the player makes: it may reach the product
        Hold(true); HeadlessHost.Step(1); Hold(false); HeadlessHost.Step(1);
        Assert.Same(install, UiFocus.Current);
        Assert.Equal(0, clickThroughs);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Over_the_pause_dialog_the_key_that_leaves_the_advert_leaves_the_game_paused(Key key)
    {
        using (new Spine.LevelSlot(5, Cellblock.Levels.LevelCatalog.EmptyRoom))
            Spine.SpineFixture.Load(5, beforeLoad: () => { Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1); Cellblock.Ads.AdsContent.EnsureAdapter(); });
        var w = AdsManagerWrapper.Instance;
        AdRig.UntilReady(w.NotNull());
        AdRig.Settle();
        Input.UseDevice(InputDevice.Keyboard);
        var ui = Spine.SpineFixture.Ui;
        ui.Pause();
        HeadlessHost.Step(2);
        Assert.NotNull(AdNetwork.Showing);
        int clickThroughs = 0;
        AdRig.Get(AdNetwork.Overlay, "Install").Require<Button>().onClick.AddListener(() => clickThroughs++);
        HeadlessHost.Run(AdNetwork.DefaultInterstitialSkip + 0.2f);
        Input.Press(key); HeadlessHost.Step(1); Input.Release(key); HeadlessHost.Step(2);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, clickThroughs);
        // the key was the advert's: the pause dialog under it stays, with the focus on RESUME
        Assert.True(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ResumeButton", UiFocus.Current?.name);
    }

    [Fact]
    public void Esc_leaves_an_advert_that_can_close()
    {
        var s = Show(Kind.Interstitial, InputDevice.Keyboard);
        Finish(Kind.Interstitial);
        Input.Press(Key.Escape); HeadlessHost.Step(1); Input.Release(Key.Escape); HeadlessHost.Step(2);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, s.clickThroughs);
    }
}
