/*
 * Checks path finding over a mesh built from the scene's floors and walls, and the agents that
 * walk on it. The first tests query NavMesh directly and inspect the corners; the door tests then
 * change the scene, step the engine and query again, since the mesh has to catch up with the move.
 * Agent tests set a destination and step frame by frame, watching distances on the way as well as
 * the final position. Boot comes first in each test and the floor is laid before any path is asked
 * for. Loops written as 60 times a number count seconds at 60 frames each.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class NavigationTests
{
    private static void Room()
    {
        // The wall added below spans x from -13 to 9, so from x = 0 the shorter way round is the
        // +x end.
        World.Floor(15f);
        // a wall across the middle with a gap at the +x end
        World.Wall(new Vector3(-2f, 1, 0), new Vector3(22f, 2, 0.4f));
    }

    private static NavAgent Agent(Vector3 at)
    {
        var go = new GameObject("Agent");
        // Placed before the component is added, so the agent starts out at this point and not at
        // the origin.
        go.transform.position = at;
        return go.AddComponent<NavAgent>();
    }

    [Fact]
    public void Path_around_a_wall_has_corners_that_avoid_it()
    {
        HeadlessHost.Boot();
        Room();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        var c = path.corners;
        Assert.True(c.Length >= 3, "needs at least one turning corner");
        Assert.Equal(new Vector3(0, 0, -5), c[0]);
        Assert.Equal(new Vector3(0, 0, 5), c[^1]);
        // every leg stays clear of the wall (x <= 9 at z = 0 is blocked)
        for (int i = 1; i < c.Length; i++)
        {
            var a = c[i - 1]; var b = c[i];
            // Legs that stay on one side of z = 0 cannot cut the wall, so only crossing legs are
            // measured.
            if ((a.Z < 0) == (b.Z < 0)) continue;
            // Fraction of the leg at which z reaches 0. From z = -1 to z = 3 it is -1 / -4 = 0.25,
            // so x is taken a quarter of the way along.
            float t = a.Z / (a.Z - b.Z);
            float x = a.X + (b.X - a.X) * t;
            Assert.True(x > 9f + 0.3f, $"leg {i} crosses the wall at x={x}");
        }
        // string-pulled: far fewer corners than cells walked
        Assert.True(c.Length <= 5);
        // Lifted off the floor to the height of the wall, so the ray would strike the wall if the
        // first leg cut through it.
        Assert.False(Physics.Linecast(c[0] + Vec.Up, c[1] + Vec.Up, out _));
    }

    [Fact]
    public void Enclosed_goal_gives_no_path_and_no_corners()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        // a closed box of walls around the goal
        World.Wall(new Vector3(6, 1, 4), new Vector3(4.4f, 2, 0.4f));
        // Each side is 4.4 long for a spacing of 4, the extra 0.4 being the wall thickness, so the
        // corners close with no gap to slip through.
        World.Wall(new Vector3(6, 1, 8), new Vector3(4.4f, 2, 0.4f));
        World.Wall(new Vector3(4, 1, 6), new Vector3(0.4f, 2, 4.4f));
        World.Wall(new Vector3(8, 1, 6), new Vector3(0.4f, 2, 4.4f));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(6, 0, 6), path));
        Assert.Empty(path.corners);
        // Reuses the path that just failed, with a goal in the open: the earlier refusal came from
        // the box, and a failed query does not spoil the object.
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(-6, 0, 6), path));
    }

    [Fact]
    public void Opening_a_door_rebuilds_the_mesh()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        World.Wall(new Vector3(-8.5f, 1, 0), new Vector3(13f, 2, 0.4f));
        World.Wall(new Vector3(8.5f, 1, 0), new Vector3(13f, 2, 0.4f));
        // Fills x from -2 to 2, exactly the opening between the two walls, so the room is split
        // while the door is active.
        var door = World.Wall(new Vector3(0, 1, 0), new Vector3(4f, 2, 0.4f));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        door.SetActive(false);
        // Gives the engine a frame to notice the missing collider before the next query.
        HeadlessHost.Step();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        Assert.Equal(2, path.corners.Length); // straight through
    }

    [Fact]
    public void A_door_that_slides_open_rebuilds_the_mesh_once_it_stands_still()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        World.Wall(new Vector3(-8.5f, 1, 0), new Vector3(13f, 2, 0.4f));
        World.Wall(new Vector3(8.5f, 1, 0), new Vector3(13f, 2, 0.4f));
        var door = World.Wall(new Vector3(0, 1, 0), new Vector3(4f, 2, 0.4f));
        var path = new NavMeshPath();
        HeadlessHost.Step();
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        // the door slides into the wall over half a second, asking for a path every frame as an agent would
        for (int i = 1; i <= 30; i++)
        {
            // Ends at x = 4, z = 0.6, where the door covers x from 2 to 6 beside the right-hand
            // wall and leaves the whole opening free. The earlier frames leave it only partly
            // open.
            door.transform.position = new Vector3(4f * i / 30f, 1, 0.6f * i / 30f);
            HeadlessHost.Step();
            // The result is ignored because it may go either way during the slide. What matters is
            // that these queries do not leave an outdated mesh in use afterwards.
            NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path);
        }
        // Ten frames without movement, so that the door counts as standing still and the rebuild
        // can happen.
        HeadlessHost.Step(10);
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void Agent_walks_around_the_wall_and_arrives()
    {
        HeadlessHost.Boot();
        Room();
        var agent = Agent(new Vector3(0, 0, -5));
        agent.speed = 4f; agent.stoppingDistance = 0.2f;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(agent.hasPath);
        float start = agent.remainingDistance;
        // The straight line is only 10 long, while going round the wall's end at x = 9 takes about
        // 20.6, so this proves that the distance is measured along the path.
        Assert.True(start > 18f);
        // The 0.35 tolerance has to stay above the stopping distance of 0.2, or a correctly halted
        // agent would count as stuck. Fifteen seconds at speed 4 allow 60 units, almost three
        // times the route.
        bool arrived = HeadlessHost.StepUntil(() => Vec.FlatDistance(agent.transform.position, new Vector3(0, 0, 5)) < 0.35f, 15f);
        Assert.True(arrived, $"stuck at {agent.transform.position}");
        HeadlessHost.Run(0.5f);
        Assert.True(agent.velocity.Length() < 0.3f);
        Assert.True(agent.remainingDistance < 0.35f);
    }

    [Fact]
    public void Stopped_agent_stays_put()
    {
        HeadlessHost.Boot();
        Room();
        var agent = Agent(new Vector3(0, 0, -5));
        agent.SetDestination(new Vector3(5, 0, -5));
        // Stopped before the first step, so the agent holds a destination but has had no frame to
        // move in. That is why the position can be compared exactly.
        agent.isStopped = true; agent.velocity = Vector3.Zero;
        HeadlessHost.Run(1f);
        Assert.Equal(new Vector3(0, 0, -5), agent.transform.position);
    }

    [Fact]
    public void Two_agents_walking_head_on_do_not_pass_through_each_other()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        // The offset of 0.05 keeps the two from being exactly in line, so there is a side on which
        // to pass.
        var a = Agent(new Vector3(-5, 0, 0)); var b = Agent(new Vector3(5, 0, 0.05f));
        a.speed = b.speed = 3f;
        a.SetDestination(new Vector3(5, 0, 0)); b.SetDestination(new Vector3(-5, 0, 0));
        float minGap = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            a.SetDestination(new Vector3(5, 0, 0)); b.SetDestination(new Vector3(-5, 0, 0));
            HeadlessHost.Step();
            // Tracked every frame, because the final positions would look the same if the agents
            // had walked through each other midway.
            minGap = MathF.Min(minGap, Vec.FlatDistance(a.transform.position, b.transform.position));
        }
        Assert.True(minGap > 0.55f, $"agents overlapped: closest {minGap}");
        Assert.True(a.transform.position.X > 3.5f && b.transform.position.X < -3.5f, "both get past each other");
    }

    [Fact]
    public void Re_pathing_to_the_same_cell_every_frame_allocates_nothing()
    {
        HeadlessHost.Boot();
        Room();
        var agent = Agent(new Vector3(0, 0, -5));
        // Warm-up: first-use allocations and the first search happen here, before counting starts.
        // The goal shifts by at most 0.2, which is meant to stay within one cell and so keep the
        // path reusable.
        for (int i = 0; i < 30; i++) { agent.SetDestination(new Vector3(0.1f * (i % 3), 0, 5)); _ = agent.path.corners; HeadlessHost.Step(); }
        int searches = NavMesh.searches;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Engine.Step directly, so that nothing the test host does around a step enters the
        // byte count.
        for (int i = 0; i < 60; i++) { agent.SetDestination(new Vector3(0.1f * (i % 3), 0, 5)); _ = agent.path.corners; Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The limit is about 17 bytes a frame, less than the smallest object on a 64-bit runtime,
        // so even one allocation per frame would fail.
        Assert.True(after - before < 1024, $"allocated {after - before} bytes");
        Assert.True(NavMesh.searches - searches <= 2, "same goal cell should reuse the path");
    }

    [Fact]
    public void Debug_view_toggles_with_its_key_and_draws_cells_and_paths()
    {
        HeadlessHost.Boot();
        Room();
        var agent = Agent(new Vector3(0, 0, -5));
        agent.SetDestination(new Vector3(0, 0, 5));
        Input.Press(NavMeshDebugView.ToggleKey);
        HeadlessHost.Step();
        // The key must come up again, with a frame to register it, so that the later press counts
        // as a new one.
        Input.Release(NavMeshDebugView.ToggleKey);
        HeadlessHost.Step();
        Assert.True(NavMeshDebugView.Visible);
        var view = GameObject.Find("NavMeshDebugView");
        Assert.NotNull(view);
        Assert.True(view.RequireInChildren<DynamicMeshRenderer>().vertexCount > 0);
        // Three points are the least for a route that bends round the wall: start, corner and
        // goal.
        Assert.Contains(view.GetComponentsInChildren<LineRenderer>(), l => l.enabled && l.positionCount >= 3);
        Input.Press(NavMeshDebugView.ToggleKey);
        HeadlessHost.Step();
        Assert.False(NavMeshDebugView.Visible);
        // Hiding deactivates the view object, which is why the reference found earlier can still
        // be read.
        Assert.False(view.ActiveSelf);
    }

    [Fact]
    public void Agent_gives_way_to_the_player_instead_of_walking_through()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        // The player stands right on the agent's route and is given no movement, so all the giving
        // way must come from the agent.
        var player = World.Mover(new Vector3(0, 0, 0));
        var agent = Agent(new Vector3(-5, 0, 0.05f));
        agent.speed = 3f;
        float minGap = float.MaxValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            agent.SetDestination(new Vector3(5, 0, 0));
            HeadlessHost.Step();
            minGap = MathF.Min(minGap, Vec.FlatDistance(agent.transform.position, player.transform.position));
        }
        Assert.True(minGap > 0.55f, $"walked into the player: {minGap}");
        // Needed beside the gap check, since an agent that simply stopped in front of the player
        // would keep its distance too.
        Assert.True(agent.transform.position.X > 3.5f, "gets round");
    }
}
