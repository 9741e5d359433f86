using Cellblock.Platform;

namespace Cellblock.Content;

/// <summary>The game's scenes by name. Each scene's builder lives in its own file.</summary>
public static partial class SceneCatalog
{
    public const string Splash = "Splash", MainMenu = "MainMenu", GamePlay = "GamePlay";

    public static void RegisterAll()
    {
        SceneManager.Register(Splash, BuildSplash);
        SceneManager.Register(MainMenu, BuildMainMenu);
        SceneManager.Register(GamePlay, BuildGamePlay);
    }

    // each is written by its scene's file; a scene whose file is missing is empty
    static partial void BuildSplashScene();
    static partial void BuildMainMenuScene();
    static partial void BuildGamePlayScene();
    private static void BuildSplash() => BuildSplashScene();
    private static void BuildMainMenu() => BuildMainMenuScene();
    private static void BuildGamePlay() => BuildGamePlayScene();
}
