namespace Cellblock.Platform;

/// <summary>
/// What the window's state means to the game, told to the engine once per change. Another window taking the keyboard
/// focus is a focus loss (<see cref="Engine.SetAppFocused"/>: play pauses, the sound goes down); only a minimised
/// window is the app going to the background (<see cref="Engine.SetAppPaused"/>: the reward clock saves, an app-open
/// advert may follow on the way back), as leaving an app does on a phone. Under a bare X server a window may never be
/// given the focus at all, so only a loss after a gain counts.
/// </summary>
public sealed class WindowActivity
{
    private bool everFocused;

    /// <summary>Whether the window is in front and has the keyboard: input is read only then.</summary>
    public bool Attended { get; private set; } = true;

    /// <summary>The window's state this frame.</summary>
    public void Update(bool focused, bool minimised)
    {
        everFocused |= focused;
        bool attended = !minimised && (focused || !everFocused);
        Attended = attended;
        // a replayed game hears the recorded window, not the one it is shown in
        if (ReplaySession.HostNotices) Tell(attended, minimised);
    }

    /// <summary>Tell the game the window is attended or not, minimised or not (recorded when it changes).</summary>
    internal static void Tell(bool attended, bool minimised)
    {
        ReplaySession.NoteAppState(attended, minimised);
        Application.isFocused = attended;
        // going away the focus goes first, coming back the window is restored first
        if (attended)
        {
            Engine.SetAppPaused(false);
            Engine.SetAppFocused(true);
        }
        else
        {
            Engine.SetAppFocused(false);
            Engine.SetAppPaused(minimised);
        }
    }
}
