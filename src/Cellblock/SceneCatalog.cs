using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Menu;
using Cellblock.Platform;

namespace Cellblock;

/// <summary>The game's scenes by name, each with its builder.</summary>
public static class SceneCatalog
{
    public const string Splash = "Splash", MainMenu = "MainMenu", GamePlay = "GamePlay";

    public static void RegisterAll()
    {
        SceneManager.Register(Splash, SplashScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(GamePlay, static () => GamePlayScene.Build(LevelCatalog.Levels));
    }
}
