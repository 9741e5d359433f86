namespace Cellblock.Platform;

/// <summary>
/// The recording or the playback of this run, as the engine's frame loop and services meet it: the frame loop calls
/// <see cref="BeforeStep"/> and <see cref="AfterStep"/> around each frame; the clock, the link opener, the window's
/// notices and the game's readings come through here. Only the main thread's readings are recorded and replayed:
/// nothing on another thread may steer the simulation.
/// </summary>
internal static class ReplaySession
{
    internal static Recorder? recorder;
    internal static ReplayPlayer? player;
    private static int mainThread = -1;
    /// <summary>Set while the player gives a recorded notice: the host's own notices do not reach a replayed game.</summary>
    private static bool giving;
    /// <summary>What the engine was last told of the window (recorded when it changes).</summary>
    private static bool toldAttended = true, toldMinimised;

    internal static bool OnMain => Environment.CurrentManagedThreadId == mainThread;

    internal static void BindToThisThread() => mainThread = Environment.CurrentManagedThreadId;

    internal static void StartRecording(Recorder r)
    {
        EndOfRun();
        BindToThisThread();
        toldAttended = Application.isFocused; toldMinimised = false;
        recorder = r;
    }

    internal static void StartPlayback(ReplayPlayer p)
    {
        EndOfRun();
        BindToThisThread();
        player = p;
    }

    /// <summary>The run is over (or the engine is reset for another): close a recording, drop a playback.</summary>
    internal static void EndOfRun()
    {
        var r = recorder;
        recorder = null;
        player = null;
        if (r == null) return;
        try { r.Close(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("replay: could not close the recording: " + e.Message); }
    }

    // ------------------------------------------------------------------ the frame loop

    internal static void BeforeStep(ref float dt)
    {
        if (player == null && recorder == null) return;
        // the simulation's thread: the one that steps (until the first frame, the one that set the run up)
        mainThread = Environment.CurrentManagedThreadId;
        if (player != null)
        {
            giving = true;
            try { player.BeforeStep(ref dt); }
            finally { giving = false; }
        }
        else recorder?.BeforeStep(dt);
    }

    internal static void AfterStep()
    {
        if (player != null) player.AfterStep();
        else recorder?.AfterStep();
    }

    /// <summary>The state hash: the engine's fields (scene, time scale, adverts, the agents and movers in the world), then the game's.</summary>
    internal static void Hash(StateHashWriter w)
    {
        w.Begin();
        w.Text("scene", Engine.activeScene.name);
        w.Number("time scale", Time.timeScale);
        w.Int("advert requests", Ads.AdNetwork.RequestCount);
        w.Int("advert showing", Ads.AdNetwork.Showing is { } ad ? (int)ad.format : -1);
        var agents = NavigationSystem.agents;
        for (int i = 0; i < agents.Count; i++)
            if (agents[i] is { } a && a.isActiveAndEnabled) w.Position("agent", a.transform.position, a.gameObject.name);
        var movers = CharacterMover.active;
        for (int i = 0; i < movers.Count; i++)
            if (movers[i] is { } m) w.Position("mover", m.transform.position, m.gameObject.name);
        Replay.StateSource?.Write(w);
    }

    // ------------------------------------------------------------------ services

    internal static DateTime Now(IClock source)
    {
        if (OnMain)
        {
            if (player != null) return player.ClockNow();
            if (recorder != null) return recorder.ClockNow(source);
        }
        return source.Now;
    }

    internal static TimeSpan Offset(IClock source)
    {
        if (OnMain)
        {
            if (player != null) return player.ClockOffset();
            if (recorder != null) return recorder.ClockOffset(source);
        }
        return source.UtcOffset;
    }

    internal static DateTime ToUtc(IClock source, DateTime local)
    {
        if (OnMain)
        {
            if (player != null) return player.ClockToUtc(local);
            if (recorder != null) return recorder.ClockToUtc(source, local);
        }
        return source.ToUtc(local);
    }

    /// <summary>A reading the game takes from outside (a variable, a file): recorded, or answered from the recording.</summary>
    internal static string? Reading(ReplayEvent kind, string name, string what, Func<string, string?> live)
    {
        if (OnMain && player != null) return player.Reading(kind, name, what);
        string? value = live(name);
        if (OnMain) recorder?.Reading(kind, name, value);
        return value;
    }

    internal static bool Playing => player != null;

    /// <summary>A link failure the recorded frame saw (playback answers only with those).</summary>
    internal static bool TakeRecordedLinkFailure([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? why)
    {
        address = why = null;
        return OnMain && player != null && player.TakeLinkFailure(out address, out why);
    }

    internal static void NoteLinkFailure(string address, string why)
    {
        if (OnMain) recorder?.Reading(ReplayEvent.LinkFailure, address, why);
    }

    /// <summary>Whether a notice of the host (the window's focus, its size) reaches the game: not while a recording plays, unless it is the recording's own.</summary>
    internal static bool HostNotices => player == null || giving;

    internal static void NoteAppState(bool attended, bool minimised)
    {
        if (attended == toldAttended && minimised == toldMinimised) return;
        toldAttended = attended; toldMinimised = minimised;
        if (OnMain) recorder?.AppState(attended, minimised);
    }

    internal static void NoteWindowReport(WindowMode mode, int w, int h)
    {
        if (OnMain) recorder?.WindowReport(mode, w, h);
    }
}
