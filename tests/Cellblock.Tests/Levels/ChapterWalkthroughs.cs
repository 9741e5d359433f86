using System.Numerics;
using System.Reflection;
using Cellblock.Levels;

namespace Cellblock.Tests.Levels;

/// <summary>
/// The shortest honest route through each level, found by the level's builder in the chapter table, so the list of
/// levels a chapter run plays is the table itself and a level without a route is reported, not skipped.
/// </summary>
internal static class ChapterWalkthroughs
{
    private static readonly Dictionary<MethodInfo, Action<Walkthrough>> routes = new()
    {
        [Of(LevelCatalog.Level01)] = PlayLevel1,
        [Of(LevelCatalog.Level02)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level03)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level04)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level05)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level06)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level07)] = EarlyLevelWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level08)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level09)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level10)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level11)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level12)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level13)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level14)] = MiddleLevelsWalkthroughs.PlayThrough,
        [Of(LevelCatalog.Level15)] = Late,
        [Of(LevelCatalog.Level16)] = Late,
        [Of(LevelCatalog.Level17)] = Late,
        [Of(LevelCatalog.Level18)] = Late,
        [Of(LevelCatalog.Level19)] = Late,
        [Of(LevelCatalog.Level20)] = Late,
    };

    private static MethodInfo Of(LevelCatalog.LevelContent builder) => builder.Method;

    /// <summary>Registers the route of a level a test adds to the table; returns a handle that removes it again.</summary>
    public static IDisposable Add(LevelCatalog.LevelContent builder, Action<Walkthrough> route)
    {
        routes[builder.Method] = route;
        return new Removal(builder.Method);
    }

    private sealed class Removal(MethodInfo key) : IDisposable
    {
        public void Dispose() => routes.Remove(key);
    }

    /// <summary>Whether the table entry of <paramref name="index"/> has a route.</summary>
    public static bool Has(int index) => routes.ContainsKey(LevelCatalog.Chapter[index].build.Method);

    /// <summary>Plays the loaded level of <paramref name="w"/> up to where it completes.</summary>
    public static void Play(Walkthrough w)
    {
        var entry = LevelCatalog.Chapter[w.level];
        Assert.True(routes.TryGetValue(entry.build.Method, out var route), "no walkthrough for level " + (w.level + 1) + ", " + entry.name);
        route(w);
    }

    /// <summary>Level 1: the uniform locker, the cash, the yard gate.</summary>
    private static void PlayLevel1(Walkthrough w)
    {
        w.DismissObjective();
        Assert.True(w.WalkTo(new Vector3(1.6f, 0, 6f), 0.4f), w.Why);
        w.DismissObjective();
        Assert.True(w.WalkTo(new Vector3(0, 0, 12f), 0.8f), w.Why);
        Assert.True(w.PickUp("CashPack"), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
    }

    private static void Late(Walkthrough w)
    {
        w.DismissObjective();
        LateWalkthroughKit.Play(w, w.level);
    }
}
