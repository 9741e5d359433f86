using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Tests.Levels;
using Xunit.Abstractions;

namespace Cellblock.Tests.Replay;

/// <summary>
/// Recording allocates nothing on the main thread in a steady frame: a level walked through with the fire key held
/// (input changing every frame, a state hash a second, a block handed to the writer a second) and the menu (whose
/// reward clock reads the wall clock every frame) allocate exactly as much recorded as not.
/// </summary>
public class RecordingCostTests(ITestOutputHelper output)
{
    private const int Frames = 360;

    /// <summary>Managed bytes a frame over <see cref="Frames"/> steady frames of level 12 walked with W and F held.</summary>
    private static double Level(bool record)
    {
        var file = new MemoryStream();
        using var w = Walkthrough.Start(11, beforeLoad: record ? () => ReplayRig.Begin(file, 1, ReplayRig.LevelStart(11)) : null);
        w.DismissObjective();
        w.Game.activePlayer.NotNull().Require<HealthController>().isImmortal = true;
        Input.Press(Key.W);
        Input.Press(Key.F);
        w.Run(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            // the pointer moves every frame, as a mouse does: every frame has input to record
            Input.SetPointer(new System.Numerics.Vector2(400 + i % 300, 300 + i % 200));
            HeadlessHost.Step();
        }
        double per = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Input.Release(Key.W);
        Input.Release(Key.F);
        Assert.Equal(record, Platform.Replay.IsRecording);
        Platform.Replay.StopRecording();
        return per;
    }

    private static double Menu(bool record)
    {
        HeadlessHost.Boot();
        Prefs.SetInt(Ads.GDRPPopupCallbacks.ConsentKey, 1);
        if (record) ReplayRig.Begin(new MemoryStream(), 1, [new("scene", SceneCatalog.MainMenu), new("load", "now")]);
        Constants.ResetInMemory();
        SceneCatalog.RegisterAll();
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        HeadlessHost.Run(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(Frames);
        double per = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Platform.Replay.StopRecording();
        return per;
    }

    [Fact]
    public void A_recorded_steady_frame_allocates_no_more_than_an_unrecorded_one()
    {
        // once each first, so what the runtime compiles and caches on first use is not counted
        Level(false); Level(true); Menu(false); Menu(true);
        double levelPlain = Level(false), levelRecorded = Level(true);
        double menuPlain = Menu(false), menuRecorded = Menu(true);
        output.WriteLine($"level: {levelPlain:0.0} B a frame unrecorded, {levelRecorded:0.0} recorded; menu: {menuPlain:0.0} and {menuRecorded:0.0}");
        // the same frames, so the same allocations but for the recording's: which must be none
        Assert.True(levelRecorded - levelPlain < 1, $"level: {levelRecorded:0.0} bytes a frame recorded against {levelPlain:0.0}");
        Assert.True(menuRecorded - menuPlain < 1, $"menu: {menuRecorded:0.0} bytes a frame recorded against {menuPlain:0.0}");
    }
}
