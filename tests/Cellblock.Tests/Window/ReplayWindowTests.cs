using Cellblock.Platform;
using Cellblock.Settings;
using Cellblock.Tests.Frontend;
using Cellblock.Tests.Store;

namespace Cellblock.Tests.Window;

/// <summary>
/// A run in the real window, played by XTest input (keys held and tapped, the mouse clicking), drawing as fast as it
/// can, is recorded on the fixed step and replays headless in another process to the same state; a replay in the
/// window stops where <c>--until</c> says and stays open there with a line at the top saying so.
/// </summary>
public class ReplayWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>The pause dialog's QUIT TO DESKTOP on a 1280 x 720 window, from the same scene built headless.</summary>
    private static (int x, int y) QuitButton()
    {
        MenuFixture.Boot();
        Progress.Constants.m_CurrentLevel = 0;
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(2);
        Input.Tap(Key.Escape);
        HeadlessHost.Step(2);
        var quit = Gameplay.UIManager.instance.NotNull().pauseDialogue.NotNull().GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "QuitButton");
        var p = UiEvents.ScreenPointOf(quit.Require<RectTransform>());
        Platform.Engine.Reset();
        return ((int)p.X, (int)p.Y);
    }

    private static void Tool(string display, params string[] args) => Assert.Equal(0, GameProcess.Tool(display, "xdotool", args));

    [WindowFact("xdotool")]
    public void A_window_run_played_with_xtest_input_at_an_uncapped_drawing_rate_replays_headless_to_the_same_state()
    {
        var quit = QuitButton();
        string display = VirtualDisplay.StartPrivate("1280x720x24");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // no frame cap and no vsync: the window draws as often as it can, the simulation still steps at 60 a second
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(Path.Combine(data, "progress.db")))
        {
            store.SetInt(SettingsKeys.FrameCap, 0);
            store.SetInt(SettingsKeys.VSync, 0);
        }
        using var x = XClient.Open(display);
        using (var game = new RunningGame(display, data, "--scene", "GamePlay", "--level", "0", "--no-audio"))
        {
            Assert.True(game.WaitForLog("first frame drawn", TimeSpan.FromSeconds(60)), game.Report());
            ulong win = 0;
            for (int i = 0; i < 50 && win == 0; i++) { win = x.WindowOf(game.Pid); if (win == 0) Thread.Sleep(100); }
            Assert.True(win != 0, "the game's window was not found\n" + game.Report());
            if (x.FocusedWindow() != win) x.Focus(win);
            Thread.Sleep(1500);
            // the objective's continue, a walk up the corridor, a turn, shots, the pause dialog and its QUIT TO DESKTOP
            Tool(display, "key", "Return");
            Thread.Sleep(400);
            Tool(display, "keydown", "w"); Thread.Sleep(1200); Tool(display, "keyup", "w");
            Tool(display, "keydown", "d"); Thread.Sleep(500); Tool(display, "keyup", "d");
            Tool(display, "key", "e", "e", "q");
            Tool(display, "mousemove", "900", "400");
            Tool(display, "click", "--repeat", "3", "--delay", "120", "1");
            Tool(display, "keydown", "s"); Thread.Sleep(600); Tool(display, "keyup", "s");
            Tool(display, "key", "Escape");
            Thread.Sleep(800);
            Tool(display, "mousemove", quit.x.ToString(), quit.y.ToString());
            Thread.Sleep(300);
            Tool(display, "click", "1");
            for (int i = 0; i < 200 && !game.Exited; i++) Thread.Sleep(100);
            Assert.True(game.Exited, "QUIT TO DESKTOP did not end the run\n" + game.Report());
        }

        string file = Directory.GetFiles(Path.Combine(data, Platform.Replay.FolderName)).Single();
        var rec = ReplayRecording.Load(file);
        Assert.Null(rec.Damage);
        Assert.Equal("window", rec.Header.Host);
        // the simulation stepped on the fixed step whatever the drawing rate: every frame but the first (which builds the scene)
        var steps = RecordedSteps(rec, out bool walked, out bool clicked);
        Assert.Equal(0f, steps[0]);
        Assert.All(steps.Skip(1), s => Assert.Equal(HeadlessHost.FrameStep, s));
        Assert.True(walked && clicked, $"the recording holds no held W ({walked}) or no click ({clicked})");
        Assert.True(rec.Frames > 4 * 60, $"{rec.Frames} frames");

        var r = GameProcess.Run(new[] { "--replay", file, "--headless" }, TimeSpan.FromSeconds(120), tweak: psi => psi.Environment["CELLBLOCK_ADS"] = "off");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains($"replay: {rec.Frames} frames, {rec.Frames / 60 + 1} hashes checked, all matched", r.StdOut);
    }

    /// <summary>Each recorded frame's step; whether W was held in one and the left button pressed in one.</summary>
    private static List<float> RecordedSteps(ReplayRecording rec, out bool walked, out bool clicked)
    {
        var steps = new List<float>();
        var frame = new HostFrame();
        frame.Clear();
        float dt = 0;
        var r = new ByteReader(rec.Data.AsSpan(0, rec.DataLength));
        walked = clicked = false;
        for (int i = 0; i < rec.Frames; i++)
        {
            FrameSections.Read(ref r, frame, ref dt);
            steps.Add(dt);
            walked |= frame.keys[(int)Key.W];
            clicked |= (frame.mouse & 1) != 0;
        }
        return steps;
    }

    [WindowFact]
    public void A_replay_in_the_window_stops_at_until_and_stays_there_with_the_line_at_the_top()
    {
        string data = Path.Combine(dir, "recorded");
        var recorded = GameProcess.Run(new[] { "--headless", "--frames", "600", "--scene", "GamePlay", "--level", "4", "--data-dir", data },
            TimeSpan.FromSeconds(120), tweak: psi => psi.Environment["CELLBLOCK_ADS"] = "off");
        Assert.True(recorded.ExitCode == 0, recorded.StdErr);
        string file = Directory.GetFiles(Path.Combine(data, Platform.Replay.FolderName)).Single();

        string before = Path.Combine(dir, "before.png"), paused = Path.Combine(dir, "paused.png");
        var early = GameProcess.Run(new[] { "--replay", file, "--frames", "60", "--screenshot", before, "--no-audio" }, TimeSpan.FromSeconds(120), onDisplay: true,
            tweak: psi => psi.Environment["CELLBLOCK_ADS"] = "off");
        Assert.True(early.ExitCode == 0, early.StdOut + early.StdErr);
        var r = GameProcess.Run(new[] { "--replay", file, "--until", "2", "--frames", "240", "--screenshot", paused, "--no-audio" }, TimeSpan.FromSeconds(120), onDisplay: true,
            tweak: psi => psi.Environment["CELLBLOCK_ADS"] = "off");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("replay: Replay paused at frame 120 (2.00 s), as asked (--until 2): 2 state hashes checked, all matched", r.StdOut);
        Assert.Contains("replay: 120 frames, 2 hashes checked, all matched (stopped at 2.00 s, as asked)", r.StdOut);

        // the line's strip darkens the top of the picture, which the replay drew bright before it stopped
        static double TopBrightness(string png)
        {
            var p = Png.Read(png);
            double sum = 0;
            int n = 0;
            for (int y = 10; y < 60; y++)
                for (int x = 0; x < p.Width; x += 4)
                {
                    int o = (y * p.Width + x) * p.Channels;
                    sum += p.Pixels[o] + p.Pixels[o + 1] + p.Pixels[o + 2];
                    n += 3;
                }
            return sum / n;
        }
        double bright = TopBrightness(before), dark = TopBrightness(paused);
        Assert.True(dark < bright * 0.6, $"top of the paused replay {dark:0}, before it stopped {bright:0}");
    }
}
