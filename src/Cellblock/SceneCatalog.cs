using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock;

/// <summary>The game's scenes by name, each with its builder.</summary>
public static class SceneCatalog
{
    public const string Splash = "Splash", MainMenu = "MainMenu", GamePlay = "GamePlay";

    /// <summary>The game's scenes: the splash, the menu and the gameplay scene, each built over the run's hand-over and progress.</summary>
    public static IReadOnlyList<(string name, Action build)> Scenes { get; } =
    [
        (Splash, SplashScene.Build),
        (MainMenu, static () => MainMenuScene.Build(Constants.Setup, Constants.Progress)),
        (GamePlay, static () => GamePlayScene.Build(LevelCatalog.Levels, Constants.Setup, Constants.Progress)),
    ];

    /// <summary>Registers the game's scenes (<see cref="Scenes"/>).</summary>
    public static void RegisterAll() => Register(Scenes);

    /// <summary>
    /// Registers <paramref name="scenes"/>. A scene without a builder stops the start before any is registered: the
    /// <see cref="ArgumentException"/> names every such scene.
    /// </summary>
    public static void Register(IEnumerable<(string name, Action build)> scenes)
    {
        var list = scenes.ToList();
        var missing = list.Where(s => s.build == null).Select(s => "'" + s.name + "'").ToList();
        if (missing.Count > 0)
            throw new ArgumentException((missing.Count == 1 ? "scene " : "scenes ") + string.Join(", ", missing) + (missing.Count == 1 ? " has" : " have") + " no builder");
        foreach (var (name, build) in list) SceneManager.Register(name, build);
    }
}
