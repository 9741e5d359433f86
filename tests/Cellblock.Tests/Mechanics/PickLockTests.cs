/*
 * Drives the pick-lock panel frame by frame through its countdown, sliding pick, pin contacts,
 * unlocking and coin skips. NewLock boots the host, builds the panel and runs one frame, so a test
 * receives a lock whose clock has already started. ParkUnder and Stroke then make a pin contact
 * repeatable: one stops the pick below a chosen pin, the other presses and waits for the stroke to
 * finish. A default step is a sixtieth of a second, which is what the frame counts are based on.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

public class PickLockTests
{
    private static PickLockController NewLock(float time = 30f, int cash = 500, int pins = 4)
    {
        Boot();
        var pc = Build(t => MechanicsPanels.BuildLock(t, timeToUnlock: time, cashToSkip: cash, pins: pins));
        HeadlessHost.Step();
        return pc;
    }

    /// <summary>
    /// The controller sits somewhere below its panel root, so the search starts from pc.parent and
    /// goes through LockPanel.
    /// </summary>
    private static Button ButtonNamed(PickLockController pc, string name) => pc.parent.NotNull().transform.RequireChild("LockPanel/" + name).Require<Button>();

    [Fact]
    public void Countdown_shows_whole_seconds_and_time_up_closes_the_panel_and_fails_the_level()
    {
        var pc = NewLock(time: 30f);
        // The one frame run by NewLock leaves about 29.98 s, and the text drops the fraction,
        // hence 29 and not 30.
        Assert.Equal("Time: 29 Sec", pc.timetext.NotNull().text);
        // The text reads 0 during the whole last second while timeUp is still false; the level
        // fails only when the clock itself runs out.
        HeadlessHost.StepUntil(() => pc.currentTime < 1f, 31f);
        Assert.Equal("Time: 0 Sec", pc.timetext.text);
        Assert.False(pc.timeUp);
        HeadlessHost.StepUntil(() => pc.timeUp, 2f);
        Assert.Equal("Time: 0 Sec", pc.timetext.text);
        Assert.False(pc.parent.NotNull().activeSelf);
        Assert.True(UIManager.instance.NotNull().levelEnded);
        Assert.False(UIManager.instance.levelWasCompleted);
    }

    [Fact]
    public void Pick_ping_pongs_between_the_x_limits()
    {
        var pc = NewLock();
        float min = pc.xClampPos_Min, max = pc.xClampPos_Max;
        float lo = float.MaxValue, hi = float.MinValue;
        bool sawNegative = false;
        // 360 frames are 6 s, long enough for the pick to reach both limits at its built speed.
        for (int i = 0; i < 60 * 6; i++)
        {
            HeadlessHost.Step();
            float x = pc.rectTransform.NotNull().anchoredPosition.X;
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            Assert.InRange(x, min, max);
            if (pc.xMoveSpeed < 0) sawNegative = true;
        }
        // Exact equality holds only because the pick is put precisely on the limit when it turns;
        // a turn just short of it or past it would fail here.
        Assert.Equal(min, lo);
        Assert.Equal(max, hi);
        Assert.True(sawNegative);
        // Either direction passes, since the sign depends on where the slide happens to be after 6
        // s; a speed of zero fails.
        Assert.True(pc.xMoveSpeed > 0 || pc.xMoveSpeed < 0);
    }

    [Fact]
    public void A_press_at_rest_strokes_up_to_the_top_and_back_down_from_the_same_x()
    {
        var pc = NewLock();
        foreach (var pin in pc.pinLocks) pin.SetActive(false); // no contacts here
        HeadlessHost.Step(10);
        float x = pc.rectTransform.NotNull().anchoredPosition.X;
        Assert.Equal(pc.yClampPos_Min, pc.rectTransform.anchoredPosition.Y);
        float speed = pc.yMoveSpeed;
        // The resting speed is negative, and a press from that state sends the pick upwards. The
        // sign therefore has to be negative again once the stroke is over.
        Assert.True(speed < 0);
        pc.PressButtonToUnlockPin();
        float top = float.MinValue;
        // This loop has no time limit: if the pressed flag never cleared, the test would hang
        // instead of failing.
        while (pc.isPressButtonToUnlockPin)
        {
            HeadlessHost.Step();
            Assert.Equal(x, pc.rectTransform.anchoredPosition.X);
            top = MathF.Max(top, pc.rectTransform.anchoredPosition.Y);
        }
        Assert.Equal(pc.yClampPos_Max, top);
        Assert.Equal(pc.yClampPos_Min, pc.rectTransform.anchoredPosition.Y);
        Assert.Equal(speed, pc.yMoveSpeed); // negative again for the next stroke
        HeadlessHost.Step();
        Assert.NotEqual(x, pc.rectTransform.anchoredPosition.X); // sliding again
    }

    [Fact]
    public void A_positive_vertical_speed_ends_the_first_stroke_at_once_and_flips_the_sign()
    {
        var pc = NewLock();
        // A positive speed at rest is the wrong sign for a rise, so the first stroke finishes
        // within one frame at the bottom and leaves -500, from which the second press does climb.
        pc.yMoveSpeed = 500f;
        pc.PressButtonToUnlockPin();
        HeadlessHost.Step();
        Assert.False(pc.isPressButtonToUnlockPin);
        Assert.Equal(pc.yClampPos_Min, pc.rectTransform.NotNull().anchoredPosition.Y);
        Assert.Equal(-500f, pc.yMoveSpeed);
        pc.PressButtonToUnlockPin();
        HeadlessHost.Step();
        Assert.True(pc.rectTransform.anchoredPosition.Y > pc.yClampPos_Min);
    }

    /// <summary>
    /// Zero speed stops the slide, so the x set here survives the following frames. The speed is
    /// not restored, so the pick stays parked until it is placed again.
    /// </summary>
    private static void ParkUnder(PickLockController pc, int pin)
    {
        pc.xMoveSpeed = 0f;
        var pinX = pc.pinLocks[pin].Require<RectTransform>().anchoredPosition.X;
        pc.rectTransform.NotNull().anchoredPosition = new Vector2(pinX, pc.yClampPos_Min);
    }

    /// <summary>
    /// Waits at most 2 s for the stroke to end, then runs one more frame so that whatever follows
    /// from the contact has happened before the asserts.
    /// </summary>
    private static void Stroke(PickLockController pc)
    {
        pc.PressButtonToUnlockPin();
        HeadlessHost.StepUntil(() => !pc.isPressButtonToUnlockPin, 2f);
        HeadlessHost.Step();
    }

    [Fact]
    public void The_same_pin_counts_once_and_plays_its_animation()
    {
        var pc = NewLock();
        ParkUnder(pc, 1);
        Stroke(pc);
        Assert.Equal(1, pc.currentPinsPicked);
        var pin = pc.pinLocks[1];
        // Switching the collider off is what keeps later strokes under the same pin from counting
        // it again.
        Assert.False(pin.Require<BoxCollider2D>().enabled);
        Assert.Equal(1, pin.Require<UiAnimation>().PlayCount);
        Stroke(pc);
        Stroke(pc);
        Assert.Equal(1, pc.currentPinsPicked);
    }

    [Fact]
    public void A_tagged_collider_without_a_pin_component_is_switched_off_and_not_counted()
    {
        var pc = NewLock();
        // The collider and its tag stay; only the pin component goes. The extra frame lets the
        // removal take effect before the stroke.
        Destroy(pc.pinLocks[2].Require<PickLockButtons>());
        HeadlessHost.Step();
        ParkUnder(pc, 2);
        Stroke(pc);
        Assert.Equal(0, pc.currentPinsPicked);
        Assert.False(pc.pinLocks[2].Require<BoxCollider2D>().enabled);
    }

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    [Fact]
    public void Last_pin_unlocks_once_then_the_panel_closes_three_seconds_later()
    {
        var pc = NewLock();
        // Two separate counters, because success is announced both through the panel's own event
        // and through the GameManager action, and each must fire once.
        int events = 0, doorHooks = 0;
        pc.OnUnlock_Successfully_Event.AddListener(() => events++);
        GameManager.instance.NotNull().onPickLockSuccessfully_Action = () => doorHooks++;
        for (int i = 0; i < pc.pinLocks.Length; i++) { ParkUnder(pc, i); Stroke(pc); }
        Assert.Equal(4, pc.currentPinsPicked);
        Assert.Equal(1, pc.UnlockCount);
        Assert.Equal(1, events);
        Assert.Equal(1, doorHooks);
        // timeUp is also set by a successful opening, so it means the lock is finished, not that
        // the player lost. UnlockCount and levelEnded tell the two outcomes apart.
        Assert.True(pc.timeUp);
        foreach (var pin in pc.pinLocks) Assert.False(pin.activeSelf);
        Assert.False(pc.Require<Image>().enabled);
        Assert.Equal(1, pc.lockBody_UIAnimation.NotNull().PlayCount);
        string shown = pc.timetext.NotNull().text;

        // after opening, presses change nothing and the clock stands still
        var y = pc.rectTransform.NotNull().anchoredPosition;
        pc.PressButtonToUnlockPin();
        HeadlessHost.Run(1f);
        Assert.Equal(y, pc.rectTransform.anchoredPosition);
        Assert.Equal(shown, pc.timetext.text);
        Assert.True(pc.parent.NotNull().activeSelf);
        // With the earlier second this makes 3.1 s, just past the three-second delay; the panel
        // was still open after the first second.
        HeadlessHost.Run(2.1f);
        Assert.False(pc.parent.activeSelf);
        Assert.Equal(1, events);
        Assert.False(UIManager.instance.NotNull().levelEnded);
    }

    [Fact]
    public void Playing_by_pressing_under_each_pin_opens_the_lock()
    {
        var pc = NewLock();
        var pinsX = new float[pc.pinLocks.Length];
        for (int i = 0; i < pinsX.Length; i++) pinsX[i] = pc.pinLocks[i].Require<RectTransform>().anchoredPosition.X;
        var pick = ButtonNamed(pc, "PickButton");
        // The limit of 1500 frames is 25 s, inside the 30 s countdown, so timeUp can only come
        // from opening the lock.
        for (int f = 0; f < 60 * 25 && !pc.timeUp; f++)
        {
            HeadlessHost.Step();
            // No press is made during a stroke, when x is held and the pick is not sliding.
            if (pc.isPressButtonToUnlockPin) continue;
            float x = pc.rectTransform.NotNull().anchoredPosition.X;
            // An enabled collider marks a pin not yet picked. Pressing within 12 units of its
            // centre relies on the pin being wide enough for the rising pick to touch it.
            for (int i = 0; i < pinsX.Length; i++)
                if (pc.pinLocks[i].Require<BoxCollider2D>().enabled && MathF.Abs(x - pinsX[i]) < 12f) { pick.Click(); break; }
        }
        Assert.True(pc.timeUp);
        Assert.Equal(1, pc.UnlockCount);
        Assert.True(pc.currentTime > 0f);
    }

    /// <summary>
    /// The rows sit on the boundary: a balance equal to the price buys the skip and leaves 0, one
    /// coin less is refused and nothing is taken, and 1200 - 500 leaves 700.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(1200, 500, true, 700)]
    public void Coin_skip_checks_the_balance_first(int coins, int price, bool opens, int left)
    {
        var pc = NewLock(cash: price);
        Prefs.SetInt("Once_1", 1); // the first-run coin grant is already paid
        Constants.TotalCoins = coins;
        ButtonNamed(pc, "SkipCash").Click();
        Assert.Equal(opens, pc.timeUp);
        Assert.Equal(opens ? 1 : 0, pc.UnlockCount);
        Assert.Equal(left, Constants.TotalCoins);
        // The default of -1 tells a stored balance of 0 from a key that was never written.
        Assert.Equal(left, Prefs.GetInt("TotalCoins", -1));
    }

    [Fact]
    public void Skips_after_the_lock_has_opened_neither_open_nor_charge_again()
    {
        var pc = NewLock(cash: 500);
        // 1500 coins would pay for the skip more than once, so the balance staying at 1000 shows
        // the second call was refused because the lock is open, not for lack of money.
        Constants.TotalCoins = 1500;
        int events = 0; pc.OnUnlock_Successfully_Event.AddListener(() => events++);
        pc.OnSkipWithCash();
        Assert.Equal(1000, Constants.TotalCoins);
        HeadlessHost.Run(1f);
        pc.OnSkipWithCash();
        pc.OnSkipWithVideo();
        Assert.Equal(1000, Constants.TotalCoins);
        Assert.Equal(1, events);
        Assert.Equal(1, pc.UnlockCount);
    }

    [Fact]
    public void Skips_after_time_up_do_nothing()
    {
        var pc = NewLock(time: 0.2f);
        // 900 coins cover the default price of 500, so only the expired clock can be what stops
        // the skip.
        Constants.TotalCoins = 900;
        HeadlessHost.StepUntil(() => pc.timeUp, 1f);
        pc.OnSkipWithCash();
        Assert.Equal(900, Constants.TotalCoins);
        Assert.Equal(0, pc.UnlockCount);
    }
}
