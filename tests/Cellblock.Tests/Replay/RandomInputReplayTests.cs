/*
 * Records a seeded run of random input and checks that its replay reaches the same state. Record
 * boots a headless host, starts recording into memory, loads the menu and then, frame by frame,
 * turns rolls of a seeded Random into clicks, keys, sticks and window changes. The test hands
 * those bytes to ReplayRig.Play, which feeds back the recorded input and draws nothing from
 * Random. SetUp resets static state, so it must run at the same point on both sides: after
 * recording or playback starts and before the menu loads.
 */
using System.Numerics;
using Cellblock.Ads;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Replay;

/// <summary>
/// A seeded player who only uses what a host can give (pointer clicks on the buttons it sees, taps and holds of game
/// keys, the sticks, presses anywhere, the window losing and regaining the focus, a resize), from the menu into the
/// levels and out again. Its recording replays to the same state at every hash.
/// </summary>
public class RandomInputReplayTests(ITestOutputHelper output)
{
    private static readonly Key[] keys =
    {
        Key.Escape, Key.Enter, Key.I, Key.C, Key.F, Key.Tab, Key.Space, Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E,
        Key.Alpha1, Key.Alpha4, Key.Alpha7, Key.Backspace, Key.Up, Key.Down, Key.Left, Key.Right,
    };

    /// <summary>What the menu run starts from, the same when it is recorded and when it is replayed.</summary>
    private static void SetUp()
    {
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        AdsContent.EnsureAdapter(new AdsSettings { mode = AdServeMode.AlwaysFill });
    }

    /// <summary>
    /// Stored in the recording's header, where ReplayRig.Play reads it: "load" set to "now" makes
    /// it call SceneManager.LoadNow, as Record does.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] start = [new("scene", SceneCatalog.MainMenu), new("load", "now")];

    private static byte[] Record(int seed, int frames, out int gameplayFrames)
    {
        HeadlessHost.Boot(seed: seed);
        // Progress is set before Begin because Play boots from the progress held in the recording,
        // and SetUp does not set these values again.
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        Constants.SetLevelsUnlocked(0, 20);
        var file = new MemoryStream();
        ReplayRig.Begin(file, seed, start);
        SetUp();
        SceneManager.LoadNow(SceneCatalog.MainMenu);
        var rng = new Random(seed);
        var pick = new List<Button>();
        gameplayFrames = 0;
        int away = 0;
        for (int f = 0; f < frames; f++)
        {
            if (away > 0)
            {
                // An away of n steps n frames without focus and gives no other input; focus
                // returns just before the next step.
                if (--away == 0) HeadlessHost.SetWindowState(true);
            }
            else
            {
                // Rolls of 194 and up do nothing, so about four frames in five add no input and
                // held keys and sticks stay as they are.
                int roll = rng.Next(1000);
                if (roll < 25)
                {
                    pick.Clear();
                    foreach (var b in UiEvents.buttons) if (b != null && b.IsInteractable() && b.gameObject.activeInHierarchy) pick.Add(b);
                    if (pick.Count > 0)
                    {
                        Input.SetPointer(UiEvents.ScreenPointOf(pick[rng.Next(pick.Count)].Require<RectTransform>()));
                        Input.Click(0);
                    }
                }
                else if (roll < 40) { Input.SetPointer(new Vector2(rng.Next(Screen.width), rng.Next(Screen.height))); Input.Click(0); }
                else if (roll < 110) Input.Tap(keys[rng.Next(keys.Length)]);
                else if (roll < 140) Input.SetKey(keys[rng.Next(keys.Length)], rng.Next(3) != 0);
                else if (roll < 170) Input.leftStick = rng.Next(4) == 0 ? Vector2.Zero : new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                else if (roll < 180) Input.virtualStick = rng.Next(3) == 0 ? Vector2.Zero : new Vector2(rng.Next(-2, 3) * 0.5f, rng.Next(-2, 3) * 0.5f);
                else if (roll < 190) { Input.SetMouseButton(1, rng.Next(2) == 0); Input.SetLookDelta(new Vector2(rng.Next(-40, 40), rng.Next(-20, 20))); }
                else if (roll < 193) { away = rng.Next(1, 120); HeadlessHost.SetWindowState(false, rng.Next(2) == 0); }
                else if (roll < 194) Screen.Set(960 + rng.Next(960), 540 + rng.Next(540));
            }
            HeadlessHost.Step();
            if (SceneManager.GetActiveScene().name == SceneCatalog.GamePlay) gameplayFrames++;
        }
        // Stopped before the release, so that letting go of the input is not recorded; the release
        // keeps held keys and sticks out of the next run.
        Platform.Replay.StopRecording();
        Input.ReleaseAll();
        return file.ToArray();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_seeded_random_run_of_menus_and_levels_replays_hash_for_hash(int seed)
    {
        const int frames = 60 * 60 * 3;
        var bytes = Record(seed, frames, out int inLevels);
        Assert.True(inLevels > 60 * 20, $"only {inLevels} frames in a level: the run did not get into the levels");
        var rec = ReplayRecording.Parse(bytes);
        Assert.Equal(frames, rec.Frames);
        var p = ReplayRig.Play(bytes, SetUp);
        output.WriteLine($"seed {seed}: {frames} frames ({inLevels} in levels), {bytes.Length} bytes, {p.HashesChecked} hashes");
        Assert.True(p.Mismatch == null, p.Mismatch);
        Assert.Equal(frames, p.Frames);
        // A hash every 60 frames and one at the close: 10,800 / 60 + 1 = 181.
        Assert.Equal(frames / ReplayFormat.HashEvery + 1, p.HashesChecked);
    }
}
