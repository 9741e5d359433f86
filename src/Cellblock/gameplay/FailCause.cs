using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>
/// Why the level was lost, in words for the failure dialog. Whatever ends the level names its cause just before it calls
/// <see cref="UIManager.LevelFail"/>; the first cause of a level stands, like the first end does.
/// </summary>
public static class FailCause
{
    public const string ShotDown = "You were shot down.";
    public const string SeenByCamera = "A security camera saw you.";
    public const string TimeUp = "Time is up.";
    public const string LeftEscort = "You fell behind your escort.";
    public const string Laser = "You touched a laser.";
    public const string LockTimeUp = "The lock was not picked in time.";
    public const string Caught = "You were caught.";

    // the cause belongs to the level of the scene that is playing: none once that scene unloads
    static FailCause() => Engine.OnSceneUnload(Clear);

    /// <summary>The cause named for the current level (null until one is).</summary>
    public static string? Text { get; private set; }

    public static void Set(string cause)
    {
        if (Text == null && UIManager.instance != null && !UIManager.instance.levelEnded) Text = cause;
    }

    /// <summary>A new level starts with no cause.</summary>
    public static void Clear() => Text = null;

    /// <summary>The failure dialog's line: the cause and the offer to try again.</summary>
    public static string DialogLine => (Text ?? Caught) + " Try again?";
}
