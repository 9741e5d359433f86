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

    public static void RegisterAll()
    {
        SceneManager.Register(Splash, SplashScene.Build);
        SceneManager.Register(MainMenu, static () => MainMenuScene.Build(Constants.Setup, Constants.Progress));
        SceneManager.Register(GamePlay, static () => GamePlayScene.Build(LevelCatalog.Levels, Constants.Setup, Constants.Progress));
    }
}
