using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Menu;
using Cellblock.Platform;

namespace Cellblock;

/// <summary>
/// The game's command line: the host parses it (<see cref="HostOptions.Parse"/>) with what the game tells it here, the
/// chapter's level count, the playable characters and the menu pages a start may open on.
/// </summary>
public static class LaunchOptions
{
    /// <summary>The menu pages <c>--menu-page</c> accepts.</summary>
    public static IReadOnlyList<string> MenuPages => SharedContentHandler.Pages;

    /// <summary>
    /// Levels in the chapter, for <c>--level</c>: the chapter table's length, unless set (a start that parses the
    /// options for a chapter of another length).
    /// </summary>
    public static int LevelCount { get => levelCount ?? LevelCatalog.Count; set => levelCount = value; }
    private static int? levelCount;

    /// <summary>What the host is told about the game when it parses the command line.</summary>
    public static readonly HostGame Game = new()
    {
        LevelCount = static () => LevelCount,
        CharacterCount = PlayerCharacters.Looks.Length,
        MenuPages = SharedContentHandler.Pages,
    };

    /// <summary>Parse the command line; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static HostOptions Parse(string[] args) => HostOptions.Parse(args, Game);

    public const string Usage =
@"Usage: Cellblock [options]
  --data-dir DIR       keep progress and logs in DIR (default: the user's data folder)
  --scene NAME         start in scene NAME (Splash, MainMenu, GamePlay)
  --level N            with --scene GamePlay: play the level of index N (0 is ""Level 1"";
                       the chapter's level count wraps to the first level, as the game does)
  --character N        play as the character of index N (0..3)
  --menu-page NAME     with --scene MainMenu: open on page NAME (PlayerSelection,
                       ModeSelection, MissionSelection, Settings)
  --seed N             seed the random source
  --frames N           run N frames, then quit
  --screenshot FILE    with --frames: save the window as a PNG before quitting
  --headless           no window: fixed time step (use with --frames)
  --replay FILE        play a recorded run back (a file of the data folder's replays/),
                       in the window or with --headless, into a scratch folder
  --until SECONDS      with --replay: stop there; the window stays open, paused, with a
                       free camera to look around
  --windowed           start in a window (default)
  --fullscreen         start full screen
  --no-msaa            turn off anti-aliasing
  --no-audio           run without sound
  --version            print the game's version
  --help               show this text";

}
