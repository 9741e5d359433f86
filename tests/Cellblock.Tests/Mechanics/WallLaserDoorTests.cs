/*
 * Covers the hold-to-break wall, the laser beam with its sparks, and the door that opens for
 * certain tags. NewSite assembles a wall, four figures, a guard and the hammer button; tests then
 * hold the button for a counted number of frames. The laser and door tests place a tagged walker
 * in or out of a trigger by setting its position, and run a few frames for the physics to notice.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

public class HammerTests
{
    private sealed class Site
    {
        public required HammerAnimation h;
        public required GameObject wall, fillbar;
        public required Animator[] figures;
        public required Animator police;
    }

    /// <summary>
    /// The default character is 1, so code that always picked the first figure would be caught.
    /// </summary>
    private static Site NewSite(float required = 2f, int character = 1)
    {
        Boot();
        // Set after Boot, which puts the current player back to 0, and before the frame below, in
        // which the button's start-up picks the figure to show.
        Constants.m_CurrentPlayer = character;
        var s = Build(t =>
        {
            var wall = MechanicsProps.BuildWall(null, new Vector3(3, 0, 5), Vec.Euler(0, 30, 0));
            var figures = new Animator[4];
            for (int i = 0; i < 4; i++) figures[i] = MechanicsProps.BuildHammerFigure(null, i, new Vector3(i, 0, 2));
            var police = MechanicsProps.BuildFigure(null, "Police", CharacterLooks.Guard(), new Vector3(-2, 0, 2));
            var h = MechanicsPanels.BuildHammerButton(t, out var fillbar);
            // Hidden on purpose, so that finding it active later proves that the start-up code
            // showed it.
            fillbar.SetActive(false);
            h.animator = figures;
            h.player = new GameObject[4];
            for (int i = 0; i < 4; i++) h.player[i] = figures[i].gameObject;
            h.PoliceAnimator = police;
            h.orignalwall = wall;
            h.breakedwall = MechanicsProps.BrokenWall;
            h.requiredTime = required;
            return new Site { h = h, wall = wall, fillbar = fillbar, figures = figures, police = police };
        });
        HeadlessHost.Step();
        return s;
    }

    [Fact]
    public void Start_shows_the_bar_and_only_the_selected_character()
    {
        var s = NewSite(character: 3);
        Assert.True(s.fillbar.activeSelf);
        for (int i = 0; i < 4; i++) Assert.Equal(i == 3, s.figures[i].gameObject.activeSelf);
    }

    [Fact]
    public void Releasing_early_resets_the_fill_and_sends_only_the_character_to_idle()
    {
        var s = NewSite(required: 2f);
        var rt = s.h.GetComponent<RectTransform>();
        PointerDown(rt.NotNull());
        Assert.True(s.figures[1].GetBool("Hammer1"));
        // PointerDown has already stepped one frame, so this makes 90. Of the 2 s required, 1.5 s
        // are done and the fill stands at 0.75.
        HeadlessHost.Step(89); // 90 frames held = 1.5 s
        Assert.InRange(s.h.fillimage.NotNull().fillAmount, 0.74f, 0.76f);
        PointerUp();
        Assert.Equal(0f, s.h.fillimage.fillAmount);
        Assert.Equal(0f, s.h.HeldSeconds);
        Assert.False(s.figures[1].GetBool("Hammer1"));
        Assert.Equal(1, s.figures[1].TriggerCount("Idle"));
        // The guard is sent to idle only when the wall breaks, not when the player lets go.
        Assert.Equal(0, s.police.TriggerCount("Idle"));
        Assert.True(s.wall.IsAlive);

        // a fresh hold from zero breaks the wall just after 2 s
        PointerDown(rt);
        // 1 + 118 frames are about 1.98 s and the wall stands; three more make about 2.03 s and it
        // is gone. Time left over from the first hold would break it too early.
        HeadlessHost.Step(118);
        Assert.True(s.wall.IsAlive);
        HeadlessHost.Step(3);
        Assert.False(s.wall.IsAlive);
    }

    [Fact]
    public void A_hold_of_exactly_the_required_time_breaks_on_the_next_frame()
    {
        var s = NewSite(required: 0.125f);
        // A step of a sixtieth would not add up to the limit exactly, so the boundary could not be
        // tested with it.
        const float dt = 0.0625f; // exact in binary: two frames reach 0.125 exactly
        // Calling the handler directly steps no frame, unlike the fixture's PointerDown, so the
        // two steps below are the whole hold.
        s.h.OnPointerDown(new PointerEventData());
        HeadlessHost.Step(2, dt);
        Assert.Equal(0.125f, s.h.HeldSeconds);
        // At exactly the required time the bar is full but the button is still there; the break
        // follows one frame later.
        Assert.True(s.h.button.NotNull().activeSelf);
        Assert.Equal(1f, s.h.fillimage.NotNull().fillAmount);
        HeadlessHost.Step(1, dt);
        Assert.False(s.h.button.activeSelf);
    }

    [Fact]
    public void Breaking_swaps_the_walls_idles_both_and_completes_the_level()
    {
        var s = NewSite(required: 0.5f);
        // Read before the hold, because the wall no longer exists by the time the broken one is
        // compared with it.
        var pos = s.wall.transform.position; var rot = s.wall.transform.rotation;
        s.h.OnPointerDown(new PointerEventData());
        HeadlessHost.Run(0.6f);
        Assert.False(s.h.button.NotNull().activeSelf);
        Assert.False(s.wall.IsAlive);
        Assert.NotNull(s.h.BrokenWall);
        Assert.Equal(pos, s.h.BrokenWall.transform.position);
        // The dot product of two equal unit rotations is 1; 0.9999 allows a difference of about
        // 1.6 degrees, which absorbs rounding.
        Assert.True(Quaternion.Dot(rot, s.h.BrokenWall.transform.rotation) > 0.9999f);
        Assert.Equal(1, s.figures[1].TriggerCount("Idle"));
        Assert.Equal(1, s.police.TriggerCount("Idle"));
        Assert.True(UIManager.instance.NotNull().levelEnded);
        Assert.True(UIManager.instance.levelWasCompleted);
        // Another second passes to show that breaking happens once and does not trigger the
        // guard's idle again.
        HeadlessHost.Run(1f);
        Assert.Equal(1, s.police.TriggerCount("Idle"));
    }

    [Fact]
    public void bDown_enables_the_selected_animation_controller()
    {
        var s = NewSite();
        s.figures[1].enabled = false;
        s.h.bDown();
        Assert.True(s.figures[1].enabled);
    }
}

public class LaserAndDoorTests
{
    /// <summary>
    /// A kinematic body without gravity stays where it is put and moves only when a test sets its
    /// position. The capsule is raised by 1, so it spans heights from 0.1 to 1.9 above that
    /// position.
    /// </summary>
    private static GameObject Walker(string tag, Vector3 at)
    {
        var go = new GameObject(tag + "Walker");
        go.tag = tag;
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true; rb.useGravity = false;
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0, 1, 0); c.radius = 0.35f; c.height = 1.8f;
        return go;
    }

    private static (Laser laser, GameObject player) NewLaser()
    {
        Boot();
        var (laser, player) = Build(t =>
        {
            // The player starts 5 units away from the beam, so the first contact happens only when
            // a test moves it in.
            var player = Walker("Player", new Vector3(0, 0, -5));
            return (MechanicsProps.BuildLaser(null, Vector3.Zero, Quaternion.Identity, 3f), player);
        });
        GameManager.instance.NotNull().activePlayer = player;
        HeadlessHost.Step();
        return (laser, player);
    }

    [Fact]
    public void Beam_follows_its_end_points()
    {
        var (laser, _) = NewLaser();
        HeadlessHost.Step();
        Assert.Equal(laser.linePos[0].position, laser.lineRenderer.NotNull().GetPosition(0));
        Assert.Equal(laser.linePos[1].position, laser.lineRenderer.GetPosition(1));
        // Moving an end point after the beam was drawn shows that the line is updated while
        // running, not only at the start.
        laser.linePos[1].position += new Vector3(0, 1, 0);
        HeadlessHost.Step();
        Assert.Equal(laser.linePos[1].position, laser.lineRenderer.GetPosition(1));
    }

    [Fact]
    public void With_both_follow_flags_off_the_beam_stays_where_it_was()
    {
        var (laser, _) = NewLaser();
        HeadlessHost.Step();
        var before = laser.lineRenderer.NotNull().GetPosition(1);
        // Both flags have to be off, since either of them may keep the line following its end
        // points.
        laser.showLineRenderer = false; laser.executeInEditMode = false;
        laser.linePos[1].position += new Vector3(0, 2, 0);
        HeadlessHost.Step(3);
        Assert.Equal(before, laser.lineRenderer.GetPosition(1));
    }

    [Fact]
    public void Each_entry_of_the_player_throws_one_spark_burst_at_the_player()
    {
        var (laser, player) = NewLaser();
        player.transform.position = new Vector3(0, 0, 0);
        HeadlessHost.Run(0.2f);
        Assert.Equal(1, laser.SparkCount);
        HeadlessHost.Run(0.3f); // staying adds none
        Assert.Equal(1, laser.SparkCount);
        // The player must leave, and frames must run, before a return can count as a new entry.
        player.transform.position = new Vector3(0, 0, -5);
        HeadlessHost.Run(0.2f);
        // A different x than the first time, so that the position check below can only match a
        // burst made for this second entry.
        player.transform.position = new Vector3(0.5f, 0, 0);
        HeadlessHost.Run(0.2f);
        Assert.Equal(2, laser.SparkCount);
        var bursts = EngineObject.FindObjectsOfType<SparkBurst>();
        Assert.NotEmpty(bursts);
        Assert.Equal(player.transform.position, bursts[^1].transform.position);
        HeadlessHost.Run(1f);
        Assert.Empty(EngineObject.FindObjectsOfType<SparkBurst>()); // bursts end themselves
    }

    [Fact]
    public void Other_tags_throw_no_sparks()
    {
        var (laser, _) = NewLaser();
        // The walker stands right on the beam from its first frame, so the tag is the only thing
        // that can hold the sparks back.
        Build(t => Walker("Enemy", Vector3.Zero));
        HeadlessHost.Run(0.3f);
        Assert.Equal(0, laser.SparkCount);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("PoliceToFollow", true)]
    [InlineData("Enemy", false)]
    [InlineData("Untagged", false)]
    public void Door_opens_for_the_player_and_the_escort_only(string tag, bool opens)
    {
        Boot();
        // The door is built and stepped before any walker exists, to show that it starts closed.
        var door = Build(t => MechanicsProps.BuildDoor(null, Vector3.Zero, Quaternion.Identity));
        HeadlessHost.Step();
        Assert.False(door.IsOpen);
        var walker = Build(t => Walker(tag, new Vector3(0, 0, -1)));
        HeadlessHost.Run(0.2f);
        Assert.Equal(opens, door.IsOpen);
        // The remaining checks concern the swing and only make sense for the tags that open the
        // door.
        if (!opens) return;
        HeadlessHost.Run(1.2f);
        float yaw = door.door.NotNull().transform.localEulerAngles.Y;
        // An angle of -100 may be read back as 260. DeltaAngle treats the two as equal, where a
        // plain subtraction would give 360.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, -100f)) < 1f, $"door yaw {yaw}");
        // walking out and in again changes nothing
        walker.transform.position = new Vector3(0, 0, -8);
        // The door does not close behind the walker, and a second entry must not turn it further
        // than -100.
        HeadlessHost.Run(0.2f);
        walker.transform.position = new Vector3(0, 0, -1);
        HeadlessHost.Run(0.2f);
        Assert.True(door.IsOpen);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(door.door.transform.localEulerAngles.Y, -100f)) < 1f);
    }
}
