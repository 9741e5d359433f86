using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cellblock.Tests.Architecture;

/// <summary>The game sees only the engine's public surface: the engine gives its internals to the tests and benchmarks alone.</summary>
public class EngineSurfaceTests
{
    private static readonly string[] AllowedFriends = { "Cellblock.Tests", "Cellblock.Bench" };

    [Fact]
    public void The_engine_gives_its_internals_to_no_game_assembly()
    {
        var engine = typeof(Cellblock.Platform.Engine).Assembly;
        var friends = engine.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName.Split(',')[0].Trim()).ToList();
        string game = typeof(SceneCatalog).Assembly.GetName().Name!;
        Assert.DoesNotContain(game, friends);
        var others = friends.Where(f => !AllowedFriends.Contains(f)).ToList();
        Assert.True(others.Count == 0, "the engine gives its internals to " + string.Join(", ", others) + "; only the tests and benchmarks may see them");
    }
}
