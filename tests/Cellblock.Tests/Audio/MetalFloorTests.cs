using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Tests.Levels;
using Xunit.Abstractions;

namespace Cellblock.Tests.Audio;

/// <summary>Where the levels have metal underfoot, the steps on it ring as metal.</summary>
public class MetalFloorTests
{
    private readonly ITestOutputHelper output;
    public MetalFloorTests(ITestOutputHelper output) { this.output = output; }

    private static bool LooksMetal(Material m) => ReferenceEquals(m, LevelBuilder.CheckerPlate) || ReferenceEquals(m, LevelBuilder.Grating);

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Every_steel_floor_of_a_level_is_marked_metal_and_lies_where_the_player_walks(int level)
    {
        using var w = Walkthrough.Start(level);
        var root = w.Level.gameObject;
        // every floor drawn in steel plate or grating carries the mark
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!LooksMetal(r.material) || r.GetComponent<Collider>() == null) continue;
            var kind = r.GetComponent<FootstepSurface>()?.kind;
            Assert.True(kind == FootstepSurfaceKind.Metal, $"level {level + 1}: {r.gameObject.name} is steel underfoot but not marked metal");
        }
        // every marked surface is a floor the player can stand on, and the one a step finds under the feet
        var marked = root.GetComponentsInChildren<FootstepSurface>(true).Where(s => s.kind == FootstepSurfaceKind.Metal).ToList();
        NavMesh.EnsureBuilt();
        foreach (var s in marked)
        {
            var c = s.GetComponent<Collider>();
            Assert.NotNull(c);
            var b = c.bounds;
            var top = new Vector3(b.center.X, b.max.Y, b.center.Z);
            Assert.True(NavMesh.IsWalkable(top), $"level {level + 1}: {s.gameObject.name} at {top} is not walkable");
            Assert.True(Physics.Raycast(top + new Vector3(0, 0.3f, 0), new Vector3(0, -1, 0), out var hit, 1f), $"level {level + 1}: nothing under {top}");
            Assert.True(hit.collider == c, $"level {level + 1}: above {s.gameObject.name} a step finds {hit.collider.gameObject.name}");
        }
        output.WriteLine($"level {level + 1}: {marked.Count} metal floors");
        // a gym has rubber mats; every other level has some metal to walk on
        var kind2 = LevelCatalog.Chapter[level].kind;
        if (kind2 is not (LevelType.TwoWorkoutLevel or LevelType.PunchWorkoutLevel)) Assert.NotEmpty(marked);
    }

    [Fact]
    public void Walking_from_the_guard_post_into_the_armoury_corridor_the_steps_turn_from_concrete_to_metal()
    {
        using var w = Walkthrough.Start(11);
        var steps = w.Player.GetComponent<Footsteps>();
        var heard = new List<(FootstepSurfaceKind surface, bool metalSounding, bool concreteSounding)>();
        int seen = steps.NotNull().StepsPlayed;
        void Listen()
        {
            if (steps.StepsPlayed == seen) return;
            seen = steps.StepsPlayed;
            heard.Add((steps.LastSurface,
                SoundBank.MetalFootsteps.Any(c => steps.source.NotNull().VoicesPlaying(c) > 0),
                SoundBank.ConcreteFootsteps.Any(c => steps.source.NotNull().VoicesPlaying(c) > 0)));
        }
        // across the guard post, through its north door and up the steel-floored corridor
        Assert.True(w.WalkTo(new Vector3(0, 0, 2f), stopWhen: () => { Listen(); return false; }), w.Why);
        Assert.True(w.WalkTo(new Vector3(0, 0, 12f), stopWhen: () => { Listen(); return false; }), w.Why);
        output.WriteLine(string.Join(" ", heard.Select(h => h.surface)));
        int concrete = heard.Count(h => h.surface == FootstepSurfaceKind.Concrete);
        int metal = heard.Count(h => h.surface == FootstepSurfaceKind.Metal);
        Assert.True(concrete >= 2, $"{concrete} steps on the guard post's floor");
        Assert.True(metal >= 3, $"{metal} steps on the corridor's steel");
        // the metal family is what sounds on steel, the concrete one before it
        Assert.All(heard.Where(h => h.surface == FootstepSurfaceKind.Metal), h => Assert.True(h.metalSounding));
        Assert.Contains(heard, h => h.surface == FootstepSurfaceKind.Concrete && h.concreteSounding);
        Assert.Equal(FootstepSurfaceKind.Metal, heard[^1].surface);
    }
}
