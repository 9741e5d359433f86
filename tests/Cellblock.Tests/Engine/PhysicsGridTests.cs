using System.Numerics;
using Cellblock.Platform;
using Cellblock.Tests.Combat;

namespace Cellblock.Tests.Engine;

/// <summary>
/// Scenery is filed in the physics grid once and again only when it changes; these are the changes that must still be
/// seen: a wall that slides (once, or for good), one resized after it was added, one switched off and on, and a zone
/// without a body sweeping over a character.
/// </summary>
public class PhysicsGridTests
{
    private static readonly Collider[] found = new Collider[16];

    /// <summary>Whether a grid query at x finds the wall.</summary>
    private static bool HitsWallAt(float x)
    {
        int n = Physics.OverlapSphere(new Vector3(x, 1, 0), 0.1f, found);
        for (int i = 0; i < n; i++) if (found[i].gameObject.name == "Wall") return true;
        return false;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(1200)]
    public void In_a_crowd_of_any_size_a_query_finds_exactly_the_colliders_its_box_touches_each_once(int bodies)
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var rnd = new Random(5);
        // bodies packed into a small yard (many to a cell), and one long wall across it that files into many cells
        for (int i = 0; i < bodies; i++)
            World.Mover(new Vector3(rnd.NextSingle() * 24f - 12f, 0, rnd.NextSingle() * 24f - 12f), tag: "Untagged");
        World.Wall(new Vector3(0, 1, 3), new Vector3(40, 2, 0.4f));
        HeadlessHost.Step(3);
        var all = new List<Collider>(PhysicsWorld.colliders);
        Assert.True(all.Count > bodies);
        var into = new Collider[4096];
        for (int q = 0; q < 60; q++)
        {
            var c = new Vector3(rnd.NextSingle() * 30f - 15f, rnd.NextSingle() * 2f, rnd.NextSingle() * 30f - 15f);
            var half = new Vector3(0.2f + rnd.NextSingle() * 3f, 0.2f + rnd.NextSingle(), 0.2f + rnd.NextSingle() * 3f);
            int n = PhysicsWorld.Query(c - half, c + half, into);
            var found = new HashSet<Collider>();
            for (int i = 0; i < n; i++) Assert.True(found.Add(into[i]), $"query {q} listed {into[i].gameObject.name} twice");
            foreach (var col in all)
            {
                col.EnsureShape();
                bool touches = Geometry.AabbOverlap(col.shape, c - half, c + half);
                Assert.True(touches == found.Contains(col), $"query {q}: {col.gameObject.name} at {col.transform.position} touches {touches}, found {!touches}");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void A_sliding_wall_is_found_where_it_now_stands(int moves)
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var wall = World.Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 0.4f));
        HeadlessHost.Step();
        Assert.True(HitsWallAt(0));
        for (int i = 1; i <= moves; i++)
        {
            wall.transform.position = new Vector3(i * 4f, 1, 0);
            // two frames hold at least one physics step, which files colliders where they stand
            HeadlessHost.Step(2);
            Assert.True(HitsWallAt(i * 4f), "move " + i);
            Assert.False(HitsWallAt((i - 1) * 4f), "left behind at move " + i);
        }
        // once it stands still again it is found there for good
        HeadlessHost.Step(10);
        Assert.True(HitsWallAt(moves * 4f));
    }

    [Fact]
    public void A_wall_resized_after_it_was_added_and_one_switched_off_and_on_are_seen()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var wall = World.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 0.4f));
        HeadlessHost.Step();
        Assert.False(HitsWallAt(6f));
        wall.Require<BoxCollider>().size = new Vector3(14, 2, 0.4f);
        HeadlessHost.Step(2);
        Assert.True(HitsWallAt(6f));
        wall.SetActive(false);
        Assert.False(HitsWallAt(0f));
        wall.SetActive(true);
        Assert.True(HitsWallAt(0f));
    }

    [Fact]
    public void A_sweeping_zone_without_a_body_raises_enter_and_exit_on_the_character_it_passes()
    {
        HeadlessHost.Boot();
        World.Floor(30f);
        var mover = World.Mover(new Vector3(0, 0, 0));
        var zoneGo = World.Box(new Vector3(-10, 1, 0), new Vector3(1, 2, 1), trigger: true, name: "Zone");
        var seen = zoneGo.AddComponent<ContactLog>();
        for (int i = 0; i <= 40; i++)
        {
            zoneGo.transform.position = new Vector3(-10 + i * 0.5f, 1, 0);
            HeadlessHost.Step();
        }
        Assert.Equal(1, seen.enters);
        Assert.Equal(1, seen.exits);
        Assert.NotNull(mover);
    }
}

internal sealed class ContactLog : Behaviour
{
    public int enters, exits;
    protected override void OnTriggerEnter(Collider other) => enters++;
    protected override void OnTriggerExit(Collider other) => exits++;
}
