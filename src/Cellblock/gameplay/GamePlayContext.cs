using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>What the level builders share: the levels root, the cash pack and the game manager's wiring.</summary>
public sealed class GamePlayContext
{
    public required Transform levelsRoot;
    /// <summary>What the menu handed to the level; level content passes it to the components that need it.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store.</summary>
    public PlayerProgress progress = Constants.Progress;
    /// <summary>The cash pack levels drop; none for a level built on its own (tests).</summary>
    public Prefab? cashPack;
    /// <summary>
    /// The HUD: the result-flow controller, the touch controls and the dialogs canvas for level panels; none for a level
    /// built on its own (tests).
    /// </summary>
    public GamePlayHud.Parts? hud;
    /// <summary>Per character, its figure in the level 11 cutscene (filled by that level's content).</summary>
    public readonly GameObject?[] level11CutscenePlayers = new GameObject?[PlayerCharacters.Looks.Length];
    /// <summary>Per character, an object shown as its mugshot in the world (optional scene content).</summary>
    public readonly GameObject?[] mugshotPlayers = new GameObject?[PlayerCharacters.Looks.Length];
}
