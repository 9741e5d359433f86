/*
 * Puts overlapping agents on a floor in the headless host, runs frames, and checks that the
 * engine's separation leaves them far enough apart. Each test boots the host and lays the floor
 * before it adds agents, then measures flat distances or asks NavigationSystem for one agent's
 * push directly. The limits sit a little under the sum of the two radii, so agents that almost
 * touch still pass.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Tests.Combat;

namespace Cellblock.Tests.Engine;

/// <summary>Agents keep clear of each other through the neighbour grid, wherever they stand relative to its cells.</summary>
public class CrowdTests
{
    /// <summary>
    /// The radius is assigned after AddComponent, so the agent has already been enabled with its
    /// default radius by then; frames stepped later see the new one.
    /// </summary>
    private static NavAgent Agent(Vector3 at, float radius = 0.4f)
    {
        var go = new GameObject("Agent");
        go.transform.position = at;
        var a = go.AddComponent<NavAgent>();
        a.radius = radius;
        return a;
    }

    [Theory]
    [InlineData(1.9f, 0f, 2.1f, 0.01f)]      // either side of a cell line
    [InlineData(-0.1f, -0.1f, 0.15f, 0.1f)]  // across the corner at the origin
    [InlineData(3.95f, 3.95f, 4.2f, 4.2f)]   // diagonal neighbours of a cell
    [InlineData(5f, 5f, 5f, 5f)]             // on the same spot
    public void Two_overlapping_agents_push_each_other_apart(float ax, float az, float bx, float bz)
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        var a = Agent(new Vector3(ax, 0, az));
        var b = Agent(new Vector3(bx, 0, bz));
        HeadlessHost.Run(1f);
        // Two radii of 0.4 add up to 0.8, so 0.75 allows 0.05 of remaining overlap. The same-spot
        // case starts with no offset between the agents to take a direction from, yet must reach
        // the same distance.
        Assert.True(Vec.FlatDistance(a.transform.position, b.transform.position) > 0.75f,
            $"still overlapping: {a.transform.position} and {b.transform.position}");
    }

    [Fact]
    public void An_agent_switched_off_after_the_neighbour_grid_was_built_pushes_no_one_that_frame()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        var a = Agent(new Vector3(0, 0, 0));
        var b = Agent(new Vector3(0.3f, 0, 0));
        HeadlessHost.Step(); // the frame's grid holds both
        var at = a.transform.position;
        Assert.NotEqual(Vector3.Zero, NavigationSystem.Separation(a, at));
        b.enabled = false;
        // No frame is stepped after the switch-off, so the grid built earlier is still in use and
        // the query itself has to leave the disabled agent out.
        Assert.Equal(Vector3.Zero, NavigationSystem.Separation(a, at));
        // switched on again, it is back in the next frame's grid
        b.enabled = true;
        HeadlessHost.Step();
        Assert.NotEqual(Vector3.Zero, NavigationSystem.Separation(a, a.transform.position));
    }

    [Fact]
    public void A_wide_agent_pushes_one_further_away_than_a_grid_cell()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        var wide = Agent(new Vector3(0, 0, 0), 3f);
        // They start about 3.01 apart while their radii add up to 3.4, so the small one must be
        // pushed out past 3.3.
        var small = Agent(new Vector3(3f, 0, 0.2f));
        HeadlessHost.Run(1.5f);
        Assert.True(Vec.FlatDistance(wide.transform.position, small.transform.position) > 3.3f);
    }

    [Fact]
    public void A_packed_crowd_spreads_until_no_two_overlap()
    {
        HeadlessHost.Boot();
        World.Floor(15f);
        var crowd = new List<NavAgent>();
        // 120 agents stand 0.5 apart but need 0.8, so each overlaps its diagonal neighbours (0.71
        // away) as well as those beside it.
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 10; z++)
                crowd.Add(Agent(new Vector3(-3f + x * 0.5f, 0, -2.5f + z * 0.5f)));
        HeadlessHost.Run(4f);
        float closest = float.MaxValue;
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
                closest = MathF.Min(closest, Vec.FlatDistance(crowd[i].transform.position, crowd[j].transform.position));
        Assert.True(closest > 0.7f, $"closest pair {closest} apart");
    }

    [Fact]
    public void A_packed_crowd_of_small_and_wide_agents_spreads_until_no_two_overlap()
    {
        HeadlessHost.Boot();
        World.Floor(20f);
        var crowd = new List<NavAgent>();
        // The z * 0.01 shift keeps the columns from lining up exactly. Touching distance differs
        // by pair: 0.5 for two small agents, 1.15 for mixed, 1.8 for two wide.
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 8; z++)
                crowd.Add(Agent(new Vector3(-2.5f + x * 0.5f + z * 0.01f, 0, -2f + z * 0.5f), (x + z) % 3 == 0 ? 0.9f : 0.25f));
        HeadlessHost.Run(8f);
        float worst = float.MaxValue;
        string pair = "";
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
            {
                // Dividing by the summed radii puts all pairs on one scale where 1 means just
                // touching: a mixed pair 1.0 apart scores 1.0 / 1.15 = 0.87 and passes.
                float gap = Vec.FlatDistance(crowd[i].transform.position, crowd[j].transform.position) / (crowd[i].radius + crowd[j].radius);
                if (gap < worst) { worst = gap; pair = $"radii {crowd[i].radius} and {crowd[j].radius}"; }
            }
        Assert.True(worst > 0.85f, $"a pair ({pair}) still overlaps: {worst:0.00} of their radii apart");
    }
}
