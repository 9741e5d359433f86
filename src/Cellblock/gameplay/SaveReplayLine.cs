using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Gameplay;

/// <summary>
/// The pause dialog's SAVE REPLAY and the line under it: a copy of this run's recording, as it stands, goes beside
/// the screenshots in the data folder under a name a player can send with a bug report, and the line says where.
/// Each time the dialog opens the line shows its hint again.
/// </summary>
internal sealed class SaveReplayLine : Behaviour
{
    public const string Hint = "Esc to resume";
    public Text? line;
    /// <summary>The level being played: its number goes into the copy's name.</summary>
    public GameplaySetup? setup;

    protected override void OnEnable()
    {
        if (line != null) line.text = Hint;
    }

    public void Save()
    {
        if (line == null) return;
        if (!Replay.IsRecording)
        {
            line.text = Replay.IsPlaying ? "This is a replay: there is no new recording to save." : "This run is not being recorded: there is no replay to save.";
            return;
        }
        string folder = Application.persistentDataPath;
        try
        {
            string path = Replay.SaveCopy(folder, setup != null ? "level " + (setup.Level + 1) : "");
            line.text = $"Saved as {System.IO.Path.GetFileName(path)}\nin {folder}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn("replay: could not save a copy: " + e.Message);
            line.text = "The replay could not be saved: " + Log.Escape(e.Message, 160);
        }
    }
}
