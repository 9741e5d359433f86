/*
 * Tests trigger contacts between colliders on UI rectangles, and the component that animates
 * panels. TwoBoxes sets up a trigger with a recorder and a solid collider well apart; tests then
 * move the second one and compare the recorded calls with the frames stepped. Anim builds a panel
 * whose animation is switched off, so that it plays only when the test enables it.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

/// <summary>2D contacts in UI space and the UI animation component.</summary>
public class UiSpaceTests
{
    /// <summary>
    /// Keeps the trigger calls in arrival order, so that a test can check their sequence and number
    /// as well as the contact itself.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        protected override void OnTriggerEnter2D(Collider2D other) => log.Add("enter " + other.name);
        protected override void OnTriggerStay2D(Collider2D other) => log.Add("stay " + other.name);
        protected override void OnTriggerExit2D(Collider2D other) => log.Add("exit " + other.name);
    }

    private static (RectTransform a, Recorder ra, RectTransform b, Collider2D cb) TwoBoxes(bool circleB = false)
    {
        Boot(withManagers: false);
        var boxes = Build(t =>
        {
            var ga = Ui.Rect(t, "A", 0, 0, 100, 100);
            ga.AddComponent<BoxCollider2D>().isTrigger = true;
            var ra = ga.AddComponent<Recorder>();
            // B starts 500 units away, so the first frame passes without contact and the log is
            // empty when a test takes over.
            var gb = Ui.Rect(t, "B", 500, 0, 100, 100);
            Collider2D cb = circleB ? gb.AddComponent<CircleCollider2D>() : gb.AddComponent<BoxCollider2D>();
            cb.isTrigger = false;
            return (ga.Require<RectTransform>(), ra, gb.Require<RectTransform>(), cb);
        });
        HeadlessHost.Step();
        return boxes;
    }

    /// <summary>
    /// Both shapes reach 50 units from their centre, so the edges meet at a distance of 100: 99
    /// overlaps by one unit and 101 leaves a gap of one.
    /// </summary>
    [Theory]
    [InlineData(false, 99f, true)]
    [InlineData(false, 101f, false)]
    [InlineData(true, 99f, true)]   // circle of radius 50 against the box's edge
    [InlineData(true, 101f, false)]
    public void Overlap_follows_the_rectangles_on_the_canvas(bool circle, float distance, bool touching)
    {
        var (a, ra, b, cb) = TwoBoxes(circle);
        b.anchoredPosition = new Vector2(distance, 0);
        HeadlessHost.Step();
        Assert.Equal(touching, cb.IsTouching(a.Require<Collider2D>()));
        // One frame of contact gives a single enter entry and no stay yet.
        Assert.Equal(touching ? 1 : 0, ra.log.Count);
    }

    [Fact]
    public void Enter_stay_exit_in_order_and_a_switched_off_collider_ends_its_contact()
    {
        var (a, ra, b, cb) = TwoBoxes();
        b.anchoredPosition = new Vector2(50, 0);
        // Three frames of overlap log one enter and two stays, as the frame of entry does not also
        // report a stay.
        HeadlessHost.Step(3);
        Assert.Equal(new[] { "enter B", "stay B", "stay B" }, ra.log);
        b.anchoredPosition = new Vector2(500, 0);
        HeadlessHost.Step();
        Assert.Equal("exit B", ra.log[^1]);
        b.anchoredPosition = new Vector2(50, 0);
        HeadlessHost.Step();
        Assert.Equal("enter B", ra.log[^1]);
        // Switching the collider off while it overlaps must still deliver an exit, and just one,
        // although two frames are run.
        cb.enabled = false;
        HeadlessHost.Step(2);
        Assert.Equal(new[] { "enter B", "stay B", "stay B", "exit B", "enter B", "exit B" }, ra.log);
    }

    [Fact]
    public void Two_solid_colliders_never_touch()
    {
        var (a, ra, b, cb) = TwoBoxes();
        // A contact needs at least one trigger of the pair. With A made solid too, even an overlap
        // of 90 units reports nothing.
        a.Require<Collider2D>().isTrigger = false;
        b.anchoredPosition = new Vector2(10, 0);
        HeadlessHost.Step(2);
        Assert.Empty(ra.log);
    }

    private static UiAnimation Anim(UiAnimationKind kind)
    {
        Boot(withManagers: false);
        var anim = Build(t =>
        {
            var img = Ui.Panel(t, "Thing", 10, 20, 200, 100);
            var a = img.gameObject.AddComponent<UiAnimation>();
            // The component is switched off inside the build, before any frame runs, so kind and
            // duration are in place before the first play.
            a.kind = kind; a.duration = 0.5f; a.enabled = false;
            return a;
        });
        HeadlessHost.Step();
        return anim;
    }

    [Theory]
    [InlineData(UiAnimationKind.Shake)]
    [InlineData(UiAnimationKind.Pop)]
    [InlineData(UiAnimationKind.Pulse)]
    public void Shake_pop_and_pulse_play_when_enabled_on_unscaled_time_and_end_at_rest(UiAnimationKind kind)
    {
        var a = Anim(kind);
        var rt = a.GetComponent<RectTransform>();
        Time.timeScale = 0f; // a paused game still animates its panels
        a.enabled = true;
        bool moved = false;
        // 20 frames are about 0.33 s of the 0.5 s animation. The pose is sampled on every frame
        // because a shake or pulse may pass through rest on any single one.
        for (int i = 0; i < 20; i++)
        {
            HeadlessHost.Step();
            // The kinds differ in what they change, so a shift in position or in scale counts as
            // movement.
            if (rt.NotNull().anchoredPosition != new Vector2(10, 20) || a.transform.localScale != Vector3.One) moved = true;
        }
        Assert.True(moved);
        // The total is now about 0.63 s, past the duration, so the component has switched itself
        // off and restored its pose.
        HeadlessHost.Run(0.3f);
        Assert.False(a.enabled);
        Assert.Equal(new Vector2(10, 20), rt.NotNull().anchoredPosition);
        Assert.True(Vector3.Distance(Vector3.One, a.transform.localScale) < 1e-4f);
        a.enabled = true; // enabling again plays again
        // No frame is stepped in between: enabling alone raises the play count.
        Assert.Equal(2, a.PlayCount);
    }

    [Fact]
    public void Fade_and_slide_hold_their_end_pose()
    {
        var a = Anim(UiAnimationKind.Slide);
        a.slideBy = new Vector2(0, 50);
        a.enabled = true;
        HeadlessHost.Run(0.6f);
        // The slide starts at (10, 20) and moves by (0, 50), so it rests at (10, 70) and does not
        // return as a shake or pop does.
        Assert.Equal(new Vector2(10, 70), a.Require<RectTransform>().anchoredPosition);

        // Anim boots the host again, so the fade runs on a new canvas, apart from the slide above.
        var f = Anim(UiAnimationKind.Fade);
        f.fadeFrom = 1f; f.fadeTo = 0f;
        f.enabled = true;
        HeadlessHost.Run(0.6f);
        Assert.Equal(0f, f.Require<Image>().color.a);
    }
}
