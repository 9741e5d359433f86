using System.Diagnostics;
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Content;
using Cellblock.Core;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Plays a level of the last stretch through a player's inputs: the gamepad stick toward the next navigation corner,
/// the fire key, taps on dialog and panel buttons and a held pointer on hold buttons. Measures each frame.
/// </summary>
internal sealed class LateDriver
{
    public readonly int index;
    public GameManager gm;
    public UIManager ui;
    public int coinsBefore, unlockedBefore;
    private readonly List<double> frameMs = new();
    private readonly List<long> frameBytes = new();
    private readonly NavMeshPath path = new();
    private readonly Stopwatch watch = new();

    private LateDriver(int index) { this.index = index; }

    /// <summary>Fresh store with this level the newest unlocked, then the real gameplay scene at that level.</summary>
    public static LateDriver Start(int index, int player = 0)
    {
        HeadlessHost.Boot();
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        Constants.m_CurrentLevel = index;
        Constants.m_CurrentPlayer = player;
        Constants.SetLevelsUnlocked(0, index + 1);
        var d = new LateDriver(index) { coinsBefore = Constants.TotalReward, unlockedBefore = index + 1 };
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        d.gm = GameManager.instance;
        d.ui = UIManager.instance;
        return d;
    }

    public Transform Player => gm.activePlayer.transform;
    public Vector3 Position => Player.position;
    public bool Ended => ui.levelEnded;

    /// <summary>One frame, timed, with the player's routine taps: confirming objectives and declining the refill offer.</summary>
    public void Frame()
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        HeadlessHost.Step(1);
        watch.Stop();
        frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
        frameMs.Add(watch.Elapsed.TotalMilliseconds);
        if (ui.continueBtn != null && ui.continueBtn.activeInHierarchy) Tap(ui.continueBtn);
        if (ui.refillHealth_Popup != null && ui.refillHealth_Popup.activeInHierarchy)
            Tap(ui.refillHealth_Popup.transform.Find("Panel")?.Find("CloseButton")?.gameObject ?? FindButton(ui.refillHealth_Popup, "CloseButton"));
    }

    public void Frames(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < n; i++) Frame();
    }

    public bool Until(Func<bool> cond, float seconds)
    {
        int n = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < n; i++) { if (cond()) return true; Frame(); }
        return cond();
    }

    private static GameObject FindButton(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.gameObject.name == name) return b.gameObject;
        return null;
    }

    /// <summary>Taps a button as a finger would: pointer over it, press, release.</summary>
    public static void Tap(GameObject button)
    {
        if (button == null) return;
        var b = button.GetComponent<Button>();
        Assert.NotNull(b);
        b.Click();
    }

    /// <summary>Clears the objective dialog that opens at the start of the level.</summary>
    public void ConfirmFirstObjective() => Until(() => ui.levelObjectiveDialogue != null && !ui.levelObjectiveDialogue.activeSelf && Time.time > 4.6f, 8f);

    // ---------------------------------------------------------------- moving

    /// <summary>Pushes the stick toward a world point for one frame (relative to the camera, as a player would).</summary>
    public void SteerToward(Vector3 target, float speed = 1f)
    {
        var to = (target - Position).Flat();
        if (to.LengthSquared() < 1e-4f) { Input.leftStick = Vector2.Zero; return; }
        to = Vector3.Normalize(to);
        var cam = gm.activeThirdPersonController.cameraTransform ?? Camera.main?.transform;
        var fwd = cam != null ? cam.forward.Flat().NormalizedOrZero() : Vec.Forward;
        if (fwd == Vector3.Zero) fwd = Vec.Forward;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        Input.leftStick = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * speed;
    }

    /// <summary>The next corner of the navigation path to <paramref name="goal"/> (the goal itself when no path is found).</summary>
    public Vector3 NextCorner(Vector3 goal)
    {
        if (NavMesh.CalculatePath(Position, goal, path) && path.cornerCount > 0)
        {
            var c = path.corners;
            for (int i = 0; i < path.cornerCount; i++)
                if ((c[i] - Position).Flat().Length() > 0.35f) return c[i];
        }
        return goal;
    }

    /// <summary>Walks along the navigation path until within <paramref name="within"/> of the goal; <paramref name="waitWhile"/> holds still.</summary>
    public bool WalkTo(Vector3 goal, float within = 0.5f, float seconds = 30f, Func<bool> waitWhile = null, bool straight = false, Func<bool> until = null)
    {
        int n = (int)(seconds * 60f);
        for (int i = 0; i < n; i++)
        {
            if ((goal - Position).Flat().Length() < within || (until != null && until())) { Input.leftStick = Vector2.Zero; return true; }
            // an exit zone short of the goal point ends the walk as well
            if (Ended) { Input.leftStick = Vector2.Zero; return ui.levelWasCompleted; }
            if (waitWhile != null && waitWhile()) Input.leftStick = Vector2.Zero;
            else SteerToward(straight ? goal : NextCorner(goal));
            Frame();
        }
        Input.leftStick = Vector2.Zero;
        return (goal - Position).Flat().Length() < within;
    }

    /// <summary>Walks to a point and fails the test with where the character got stuck.</summary>
    public void Go(Vector3 goal, float within = 0.5f, float seconds = 30f, Func<bool> waitWhile = null, bool straight = false, Func<bool> until = null)
        => Assert.True(WalkTo(goal, within, seconds, waitWhile, straight, until),
            "stuck on the way to " + goal + " at " + Position + ", health " + gm.activeThirdPersonController.currentHealth +
            ", ended " + Ended + ", controls " + gm.activeThirdPersonController.controlsEnabled);

    /// <summary>An object of the level being played, by name, active or not.</summary>
    public GameObject Find(string name) => FindUnder(gm.activeLevelHandler.transform, name);

    public T FindIn<T>() where T : class
    {
        var all = gm.activeLevelHandler.GetComponentsInChildren<T>(true);
        Assert.NotEmpty(all);
        return all[0];
    }

    /// <summary>A component under a named scene root (level canvases sit at the scene root).</summary>
    public static T FindUnderRoot<T>(string root) where T : class
    {
        var go = GameObject.Find(root);
        Assert.NotNull(go);
        var all = go.GetComponentsInChildren<T>(true);
        Assert.NotEmpty(all);
        return all[0];
    }

    private static GameObject FindUnder(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c.gameObject;
            var deeper = FindUnder(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Walks a list of points in order.</summary>
    public void Route(params Vector3[] points)
    {
        foreach (var p in points) Go(p);
        Frames(0.25f);
    }

    // ---------------------------------------------------------------- fighting

    /// <summary>Hunts every live counted enemy of the level: closes in along the path, then holds the fire key.</summary>
    public void FightAll(float seconds = 60f)
    {
        var enemies = EngineObject.FindObjectsOfType<MyDamageManager>();
        int n = (int)(seconds * 60f);
        for (int i = 0; i < n && !Ended; i++)
        {
            MyDamageManager target = null;
            float best = float.MaxValue;
            foreach (var e in enemies)
            {
                if (e == null || e.IsDead || !e.gameObject.activeInHierarchy) continue;
                float d = (e.transform.position - Position).Flat().Length();
                if (d < best) { best = d; target = e; }
            }
            if (target == null) { Input.Release(Key.F); Input.leftStick = Vector2.Zero; return; }
            bool clear = best < 9f && !Blocked(target.transform.position);
            if (clear) { Input.leftStick = Vector2.Zero; Input.Press(Key.F); }
            else { Input.Release(Key.F); SteerToward(NextCorner(target.transform.position)); }
            Frame();
        }
        Input.Release(Key.F);
        Input.leftStick = Vector2.Zero;
        Assert.Fail("enemies still standing after " + seconds + " s; health " + gm.activeThirdPersonController.currentHealth);
    }

    private bool Blocked(Vector3 enemy)
    {
        var from = Position + new Vector3(0, 1.3f, 0);
        var to = enemy + new Vector3(0, 1.3f, 0) - from;
        float len = to.Length();
        return Physics.Raycast(from, to / len, out var hit, len - 0.6f, ~(1 << Cellblock.Content.Gameplay.Characters.PlayerLayer))
               && hit.collider.GetComponentInParent<MyDamageManager>() == null;
    }

    // ---------------------------------------------------------------- panels

    /// <summary>Tries the keypad's candidate codes one after the other, tapping the digit keys, until one is accepted.</summary>
    public void SolveKeypad(KeyPadController pad)
    {
        Assert.True(Until(() => pad.gameObject.activeInHierarchy && pad.Candidates.Count > 0, 3f), "keypad did not open");
        for (int i = 0; i < pad.randomCodesText.Length; i++)
        {
            var label = pad.randomCodesText[i];
            if (label.color != KeyPadController.CandidateColor) continue;
            foreach (char ch in label.text)
            {
                int digit = ch - '0';
                Tap(pad.keyPadButtons[digit == 0 ? 9 : digit - 1].gameObject);
                Frame();
            }
            Frames(1.3f);
            if (pad.codeText.text == KeyPadController.AcceptedText || !pad.gameObject.activeInHierarchy) return;
        }
        Assert.Fail("no candidate code was accepted");
    }

    /// <summary>Holds the pointer on an on-screen button until <paramref name="done"/>, then lets go.</summary>
    public bool Hold(GameObject button, Func<bool> done, float seconds)
    {
        var at = UiEvents.ScreenPointOf(button.GetComponent<RectTransform>());
        Input.SetPointer(at);
        Input.SetMouseButton(0, true);
        bool ok = Until(done, seconds);
        Input.SetMouseButton(0, false);
        Frame();
        return ok;
    }

    // ---------------------------------------------------------------- the end

    /// <summary>Waits for the completion dialog and checks the coins paid and the next level unlocked.</summary>
    public void ExpectCompleted(ITestOutputHelper output, float seconds = 10f)
    {
        Assert.True(Until(() => ui.levelCompleteDialogue.activeSelf, seconds),
            "no completion dialog; failed: " + ui.levelFailDialogue.activeSelf + ", health " + gm.activeThirdPersonController.currentHealth);
        Assert.False(ui.levelFailDialogue.activeSelf);
        int kills = Math.Max(1, gm.activeLevelHandler.totalKills);
        Assert.Equal(coinsBefore + 100 * kills + 300, Constants.TotalReward);
        Assert.Equal(unlockedBefore + 1, Constants.GetLevelsUnlocked(0));
        Assert.Equal(1, CountEvent("Chapter1_LeveL_" + (index + 1) + "_Completed"));
        Frames(2f);
        Assert.True(ui.levelCompleteDialogue.activeSelf);
        Assert.False(ui.levelFailDialogue.activeSelf);
        Report(output);
    }

    public static int CountEvent(string name)
    {
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }

    /// <summary>Median and worst frame cost and the managed bytes of a typical frame, printed to the test output.</summary>
    public void Report(ITestOutputHelper output)
    {
        var ms = frameMs.ToArray(); Array.Sort(ms);
        var bytes = frameBytes.ToArray(); Array.Sort(bytes);
        if (ms.Length == 0) return;
        // steady: the frames of the second half of the sorted list by allocation, i.e. leaving out load and event spikes
        long steady = bytes[bytes.Length / 2];
        string line = $"Level {index + 1}: {ms.Length} frames, median {ms[ms.Length / 2]:0.000} ms, worst {ms[^1]:0.000} ms, " +
                      $"bytes per steady frame (median) {steady}, frames with allocations {CountAbove(bytes, 0)}";
        output?.WriteLine(line);
        Console.WriteLine(line);
    }

    private static int CountAbove(long[] a, long v) { int n = 0; foreach (var x in a) if (x > v) n++; return n; }
}
