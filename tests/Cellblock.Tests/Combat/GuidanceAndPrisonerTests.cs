/*
 * Checks the arrow that leads the player to a goal, and the gestures, release and shout zones of
 * prisoners. Scene and its Make set up a player, a goal and the guidance object, which takes its
 * start point from the player's handler. The prisoner tests follow one clock: gesture changes come
 * at 3 s and every 4 s after, and a freed prisoner waits 4 s before it runs. The last test builds
 * a cell in a whole level and lets its prisoner out.
 */
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class GuidanceTests
{
    private sealed class Scene
    {
        public required GameObject player; public required Transform arrowPoint, goal; public required TraveledPath travel; public required GuideArrow arrow;
    }

    private static Scene Make(Vector3 playerAt, Vector3 goalAt, bool wall = true)
    {
        HeadlessHost.Boot();
        World.Floor(20f);
        // Centred at x -2 and 22 wide, the wall ends at x 9, so the way from z -5 to z 5 has to
        // bend round that end.
        if (wall) World.Wall(new Vector3(-2f, 1, 0), new Vector3(22f, 2, 0.4f));
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = playerAt;
        var handler = player.AddComponent<PlayerHandler>();
        var arrowPoint = new GameObject("ArrowPos", player.transform).transform;
        arrowPoint.localPosition = new Vector3(0, 0.1f, 0);
        handler.arrow_Pos_Transform = arrowPoint;
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = player;
        var goal = new GameObject("Goal").transform;
        goal.position = goalAt;
        // Only the goal is handed over; the start point is left empty for the guidance to fill in.
        var travel = PrisonerPrefabs.Guidance(null, goal);
        return new Scene { player = player, arrowPoint = arrowPoint, goal = goal, travel = travel, arrow = travel.guideArrow.NotNull() };
    }

    [Fact]
    public void Empty_target_takes_the_characters_arrow_point_and_the_arrow_leads_around_the_wall()
    {
        var s = Make(new Vector3(0, 0, -5), new Vector3(0, 0, 5));
        HeadlessHost.Step(3);
        Assert.Same(s.arrowPoint, s.travel.getPathThorughNavMesh.NotNull().target);
        Assert.True(s.arrow.isShown);
        // the point list is refilled every step; the mesh holds the arrow between steps
        var m = s.arrow.Mesh;
        // Two vertices for each of at least three path points, and three for the head.
        Assert.True(m.NotNull().vertexCount >= 3 * 2 + 3, "a ribbon with at least one turn and a head");
        // Only the first vertexCount entries belong to the current ribbon.
        Assert.Contains(m.vertices.Take(m.vertexCount), v => v.X > 9f); // goes round the end of the wall
        // it follows the character as it moves
        s.player.transform.position = new Vector3(12, 0, -3);
        HeadlessHost.Step(2);
        // The first two vertices are the ribbon's two edges at its start, so their mean lies under
        // the player, here compared to the whole unit.
        Assert.Equal(12f, (m.vertices[0].X + m.vertices[1].X) * 0.5f, 0);
        Assert.Equal(Vector3.Zero, s.travel.getPathThorughNavMesh.transform.position);
    }

    /// <summary>
    /// The limit is strict: at exactly 1 the guidance stays on, at 0.99 it goes off.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, false)]
    public void Guidance_switches_off_within_one_unit_of_the_goal(float distance, bool stillOn)
    {
        var s = Make(new Vector3(0, 0, -5), new Vector3(0, 0, -5), wall: false);
        // Placed from the arrow point, 0.1 above the player's origin, so the height does not add
        // to the distance.
        s.goal.position = s.arrowPoint.position + new Vector3(distance, 0, 0);
        HeadlessHost.Step(4);
        Assert.Equal(stillOn, s.travel.gameObject.ActiveSelf);
        if (stillOn) return;
        // re-enabled while still at the goal: it switches off again at once
        s.travel.gameObject.SetActive(true);
        HeadlessHost.Step(1);
        Assert.False(s.travel.gameObject.ActiveSelf);
        // away from the goal it guides again
        s.player.transform.position = new Vector3(8, 0, 8);
        s.travel.gameObject.SetActive(true);
        HeadlessHost.Step(3);
        Assert.True(s.travel.gameObject.ActiveSelf);
        Assert.True(s.arrow.isShown);
    }

    [Fact]
    public void A_goal_with_no_path_leaves_the_last_arrow_and_end_travel_is_undone_by_the_next_path()
    {
        var s = Make(new Vector3(0, 0, -5), new Vector3(0, 0, 5));
        HeadlessHost.Step(3);
        Assert.True(s.arrow.isShown);
        // The version changes with a rebuild, so an equal number later means the mesh was left
        // alone.
        int version = s.arrow.Mesh.NotNull().version;
        s.goal.position = new Vector3(500, 0, 500); // off every mesh: no corners
        HeadlessHost.Step(3);
        Assert.True(s.arrow.isShown);
        Assert.Equal(version, s.arrow.Mesh.version); // not rebuilt
        s.goal.position = new Vector3(0, 0, 5);
        // The goal is reachable again before travel is ended, so the next steps find a path, and
        // that clears hide.
        s.travel.EndTravel();
        Assert.True(s.arrow.hide);
        Assert.False(s.travel.traveling);
        HeadlessHost.Step(2);
        Assert.False(s.arrow.hide);
        Assert.True(s.arrow.isShown);
    }

    [Fact]
    public void Rebuilding_the_arrow_every_frame_makes_no_garbage()
    {
        var s = Make(new Vector3(0, 0, -5), new Vector3(0, 0, 5));
        // Warm-up: buffers that grow with use are in place before counting begins.
        HeadlessHost.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Over 120 frames this leaves less than 9 bytes a frame, so one small object per frame
        // would already fail.
        Assert.True(after - before < 1024, $"allocated {after - before} bytes");
        Assert.True(s.arrow.Mesh.NotNull().indexCount > 0);
    }
}

public class PrisonerTests
{
    /// <summary>
    /// The trigger comes at 3, 7 and 11 s and the index one second after each, at 4, 8 and 12 s;
    /// the runs end at about 12.1 s, so each counts three.
    /// </summary>
    [Fact]
    public void Gestures_change_at_three_seconds_set_the_index_at_four_then_every_four_seconds()
    {
        HeadlessHost.Boot();
        World.Floor();
        var p = PrisonerPrefabs.Prisoner(null, Vector3.Zero, 0, 0);
        var a = p.animator;
        HeadlessHost.Step();
        Assert.Equal(1f, a.NotNull().GetLayerWeight(1));
        HeadlessHost.Run(2.9f);
        Assert.Equal(0, a.TriggerCount("IdleStateChange"));
        HeadlessHost.Run(0.2f);
        Assert.Equal(1, a.TriggerCount("IdleStateChange"));
        // The parameter does not exist until the first index is set.
        Assert.False(a.HasParameter("IdleGesture"));
        HeadlessHost.Run(1f);
        Assert.True(a.HasParameter("IdleGesture"));
        Assert.InRange(a.GetInteger("IdleGesture"), 0, 14);
        HeadlessHost.Run(8f);
        Assert.Equal(3, a.TriggerCount("IdleStateChange"));
        Assert.Equal(3, a.SetCount("IdleGesture"));
    }

    [Fact]
    public void First_gesture_change_comes_three_seconds_after_creation_and_the_loop_makes_no_garbage()
    {
        HeadlessHost.Boot();
        World.Floor();
        var prisoners = new List<SimplePrisonersLogic>();
        for (int i = 0; i < 4; i++) prisoners.Add(PrisonerPrefabs.Prisoner(null, new Vector3(i * 2f, 0, 0), 0, i));
        var a = prisoners[0].animator;
        HeadlessHost.Step(179);
        Assert.Equal(0, a.NotNull().TriggerCount("IdleStateChange"));
        HeadlessHost.Step(1);                           // 180 frames of 1/60 s
        Assert.Equal(1, a.TriggerCount("IdleStateChange"));
        // Ends at 9 s, after two whole cycles; the 8 s measured next hold the triggers at 11 and
        // 15 s, making four in all.
        HeadlessHost.Run(6f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(8 * 60);                      // two more cycles of every prisoner
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4, a.TriggerCount("IdleStateChange"));
        Assert.Equal(0, used);
    }

    [Fact]
    public void Prisoner_without_idle_gestures_never_gestures()
    {
        HeadlessHost.Boot();
        World.Floor();
        var p = PrisonerPrefabs.Prisoner(null, Vector3.Zero, 0, 0, gestures: false);
        // Long enough for the changes due at 3 and 7 s to show.
        HeadlessHost.Run(9f);
        Assert.Equal(0, p.animator.NotNull().TriggerCount("IdleStateChange"));
        Assert.False(p.animator.HasParameter("IdleGesture"));
    }

    [Fact]
    public void Freed_prisoner_waits_four_seconds_runs_to_its_destination_and_stops_there_still_getting_gestures()
    {
        HeadlessHost.Boot();
        World.Floor();
        var dest = new GameObject("Exit").transform; dest.position = new Vector3(8, 0, 0);
        var p = PrisonerPrefabs.Prisoner(null, Vector3.Zero, 0, 1, dest);
        HeadlessHost.Step();
        // Only starts the wait; isStartRunning turns true after four seconds.
        p.StartRunning();
        HeadlessHost.Run(3.9f);
        Assert.False(p.isStartRunning);
        HeadlessHost.Run(0.2f);
        Assert.True(p.isStartRunning);
        Assert.True(p.animator.NotNull().GetBool("Run"));
        // Layer 1 carries the gestures, so at weight 0 they are still set but no longer seen.
        Assert.Equal(0f, p.animator.GetLayerWeight(1));
        Assert.Equal(1f, p.animator.GetLayerWeight(2));
        int gestures = p.animator.SetCount("IdleGesture");
        Assert.True(HeadlessHost.StepUntil(() => !p.animator.GetBool("Run"), 6f), "arrives");
        Assert.True(Vec.FlatDistance(p.transform.position, dest.position) < 1f);
        // Just over one four-second cycle, so at least one more index is set.
        HeadlessHost.Run(4.1f);
        Assert.True(p.animator.SetCount("IdleGesture") > gestures); // the loop goes on, hidden
        Assert.False(p.animator.GetBool("Run"));
    }

    [Fact]
    public void Destination_closer_than_one_unit_clears_run_the_next_frame()
    {
        HeadlessHost.Boot();
        World.Floor();
        var dest = new GameObject("Exit").transform; dest.position = new Vector3(0.6f, 0, 0);
        var p = PrisonerPrefabs.Prisoner(null, Vector3.Zero, 0, 1, dest);
        HeadlessHost.Step();
        // Called directly to skip the four-second wait; it sets Run at once, and the next frame
        // finds 0.6 below the limit of 1.
        p.SetDestinationtRuning();
        Assert.True(p.animator.NotNull().GetBool("Run"));
        HeadlessHost.Step();
        Assert.False(p.animator.GetBool("Run"));
    }

    /// <summary>
    /// A shout needs all three: the zone's tag, the player's tag on the walker and once still
    /// false. Only then does the zone fire and switch itself off; in the other cases it stays on.
    /// </summary>
    [Theory]
    [InlineData("PrisonerRandomVoices", "Player", false, 1, false)]
    [InlineData("Untagged", "Player", false, 0, true)]
    [InlineData("PrisonerRandomVoices", "Enemy", false, 0, true)]
    [InlineData("PrisonerRandomVoices", "Player", true, 0, true)]
    public void Shout_zone_fires_once_for_the_player_only_when_tagged(string zoneTag, string walkerTag, bool once, int shouts, bool zoneStays)
    {
        HeadlessHost.Boot();
        World.Floor();
        var sound = new GameObject("Sound");
        var desk = sound.AddComponent<AudioManager>();
        var voices = sound.AddComponent<AudioSource>();
        voices.playOnAwake = false;
        desk.enemiesRandom_AudioSource = voices;
        desk.enemiesRandom_AudioClips = new[] { SoundBank.MenuMusic }; // long: every shout stays counted
        // Three deep around z 5, the zone spans 3.5 to 6.5, so the walker at the origin is
        // outside.
        var zone = PrisonerPrefabs.ShoutZone(null, new Vector3(0, 1, 5), new Vector3(3, 2, 3));
        zone.tag = zoneTag;
        zone.Require<PrisonersRandomVoices>().once = once;
        var walker = World.Mover(Vector3.Zero, walkerTag);
        HeadlessHost.Step();
        int before = voices.oneShotCount;
        walker.transform.position = new Vector3(0, 0, 5);
        HeadlessHost.Step(3);
        walker.transform.position = Vector3.Zero;
        HeadlessHost.Step(2);
        // A second entry, which would raise the count to two if the zone were still active.
        walker.transform.position = new Vector3(0, 0, 5);
        HeadlessHost.Step(3);
        Assert.Equal(shouts, voices.oneShotCount - before);
        Assert.Equal(zoneStays, zone.ActiveSelf);
    }
}

public class CellBlockTests
{
    [Fact]
    public void Freed_prisoner_leaves_its_cell_through_the_opened_door_and_the_others_stay()
    {
        HeadlessHost.Boot();
        Cellblock.Levels.LevelBuilder b;
        SimplePrisonersLogic? first;
        GameObject? door;
        Transform exit;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var ctx = new Cellblock.Gameplay.GamePlayContext { levelsRoot = new GameObject("Levels").transform };
            b = new Cellblock.Levels.LevelBuilder(ctx, 10, LevelType.FreeTwoPrisoners, 0);
            b.Room(new Vector3(4, 0, 0), 16, 14, 3.2f);
            exit = new GameObject("Exit", b.T).transform;
            exit.position = new Vector3(4, 0, 5);
            first = PrisonerPrefabs.CellBlock(b, new Vector3(0, 0, 0), 3, exit, out door);
        }
        Assert.NotNull(first);
        Assert.NotNull(door);
        b.root.SetActive(true);
        HeadlessHost.Step(2);
        var start = first.transform.position;
        HeadlessHost.Run(2f);
        Assert.True(Vec.FlatDistance(start, first.transform.position) < 0.05f, "locked in");
        // Opens the door and starts the prisoner's wait; 12 s covers the four-second wait and the
        // walk.
        PrisonerPrefabs.Free(door, first);
        // Run is also false before the prisoner sets off, so isStartRunning is asked first to tell
        // arrival from waiting.
        Assert.True(HeadlessHost.StepUntil(() => first.isStartRunning && !first.animator.NotNull().GetBool("Run"), 12f), $"at {first.transform.position}");
        Assert.True(Vec.FlatDistance(first.transform.position, exit.position) < 1f);
        Assert.True(first.transform.position.Z > 0.5f, "out of the cell");
    }
}
