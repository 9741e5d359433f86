using System.Globalization;
using System.Numerics;
using System.Reflection;
using Cellblock;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Bench;

/// <summary>
/// What the follow camera costs a frame on a real level: the character stands at spots in the open and in tight
/// corners and walks, while only the camera's own update is timed (the rest of the frame is not in the figures), with
/// the managed bytes it allocates.
/// </summary>
internal static class CameraBench
{
    public static int Run(string[] args)
    {
        int level = args.Length > 1 && int.TryParse(args[1], out int n) && n >= 1 && n <= Constants.LevelCount ? n : 1;
        HeadlessHost.Boot();
        SceneCatalog.RegisterAll();
        Constants.m_CurrentLevel = level - 1;
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        var gm = GameManager.instance;
        if (gm?.activePlayer == null || !gm.activePlayer.activeInHierarchy) { Console.Error.WriteLine($"level {level} is played without the character on foot"); return 2; }
        var follow = EngineObject.FindObjectOfType<ThirdPersonCamera>();
        var update = (Action)Delegate.CreateDelegate(typeof(Action), follow,
            typeof(ThirdPersonCamera).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!);
        var player = gm.activePlayer.transform;
        var mover = player.GetComponent<CharacterMover>();
        NavMesh.EnsureBuilt();
        var spots = new List<Vector3>();
        for (int k = 0; k < NavMesh.width * NavMesh.height; k += 7) if (NavMesh.walkable[k]) spots.Add(NavMesh.CellCenter(k));

        const int Frames = 60;
        long ticks = 0, bytes = 0, updates = 0;
        for (int pass = 0; pass < 2; pass++) // the first pass warms the code up
        {
            ticks = bytes = updates = 0;
            foreach (var spot in spots)
                for (int f = 0; f < 4; f++)
                {
                    mover.NotNull().Warp(spot);
                    player.rotation = Vec.Euler(0, f * 90f, 0);
                    follow.NotNull().SnapBehindTarget();
                    for (int i = 0; i < Frames; i++)
                    {
                        Time.deltaTime = Time.unscaledDeltaTime = HeadlessHost.FrameStep;
                        Time.timeAsDouble += HeadlessHost.FrameStep; Time.unscaledTimeAsDouble += HeadlessHost.FrameStep;
                        long a = GC.GetAllocatedBytesForCurrentThread();
                        long t = System.Diagnostics.Stopwatch.GetTimestamp();
                        update();
                        ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
                        if (i > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - a;
                        updates++;
                    }
                }
        }
        double us = ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / updates;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"camera {level}: {updates} updates at {spots.Count} spots, {us:F2} us an update, {bytes / (double)updates:F1} bytes an update"));
        return 0;
    }
}
