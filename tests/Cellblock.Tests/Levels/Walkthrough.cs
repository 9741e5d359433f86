using System.Diagnostics;
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Plays a level of the real "GamePlay" scene through the inputs a player has: the movement stick steered toward
/// the next navigation corner, the fire key with the target lock, on-screen buttons clicked, hold buttons held.
/// Every frame it steps is timed and its managed allocation counted (see <see cref="Frames"/>).
/// <para>
/// Typical use:
/// <code>
/// using var w = Walkthrough.Start(levelIndex);
/// w.DismissObjective();
/// w.PickUp("GunPickup");
/// w.Kill(enemy);
/// w.WalkTo(exit.transform.position);
/// Assert.True(w.WaitForCompletion());
/// w.Report(output);
/// </code>
/// </para>
/// Every helper returns false (never throws) when its goal is not reached within its time budget, so a test asserts
/// on the result and gets a message from <see cref="Why"/>.
/// </summary>
public sealed class Walkthrough : IDisposable
{
    public readonly int level;
    public readonly FrameRecorder Frames = new();

    /// <summary>Coins in the store and the chapter's unlock count when the level was loaded.</summary>
    public readonly int coinsAtStart, unlockedAtStart;

    /// <summary>The reason the last helper gave up (empty after a success).</summary>
    public string Why { get; private set; } = "";

    /// <summary>When set (the default), the low-health refill offer is declined with its "no thanks" button, as a player in a hurry would.</summary>
    public bool declineRefill = true;

    /// <summary>
    /// When set, on-screen buttons are clicked with the pointer (moved onto the button's centre, pressed and
    /// released in the next frame) instead of being clicked directly: everything the walk does then reaches the game
    /// as input, so a recording of it replays.
    /// </summary>
    public bool clickWithPointer;

    private readonly NavMeshPath path = new();
    private readonly RaycastHit[] none = Array.Empty<RaycastHit>();

    private Walkthrough(int level)
    {
        this.level = level;
        coinsAtStart = Constants.TotalReward;
        unlockedAtStart = Unlocked;
    }

    // ------------------------------------------------------------------ start

    /// <summary>
    /// Boots a fresh engine (memory store, seed 1), sets the level and character, loads "GamePlay" with
    /// <see cref="SceneManager.LoadNow"/> and steps one frame so every Start has run.
    /// <paramref name="unlocked"/> is the chapter's unlock count before the level (default: exactly this level is the newest,
    /// so completing it unlocks one more). <paramref name="coins"/> seeds the balance.
    /// </summary>
    public static Walkthrough Start(int level, int player = 0, int unlocked = -1, int coins = 0, Action? beforeLoad = null)
    {
        HeadlessHost.Boot();
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
        Constants.m_ChapterSelected = 0;
        Constants.m_CurrentLevel = level;
        Constants.m_CurrentPlayer = player;
        Prefs.SetInt(Constants.LevelUnlockKey(0), unlocked < 0 ? level + 1 : unlocked);
        if (coins != 0) Constants.TotalReward = coins;
        beforeLoad?.Invoke();
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        var w = new Walkthrough(level);
        w.Step(1);
        return w;
    }

    /// <summary>Continues in the already loaded scene (a run of several levels in a row after Next).</summary>
    public static Walkthrough Continue(int level) => new(level);

    public void Dispose() => ReleaseInputs();

    // ------------------------------------------------------------------ scene shortcuts

    /// <summary>The scene's game manager; the test fails when there is none.</summary>
    public GameManager Game => GameManager.instance.NotNull();
    /// <summary>The scene's HUD and dialogs; the test fails when there are none.</summary>
    public UIManager Ui => UIManager.instance.NotNull();
    /// <summary>The active level; the test fails when none is loaded.</summary>
    public LevelHandler Level => ActiveLevel ?? throw new Xunit.Sdk.XunitException("no level is active" + State());
    /// <summary>The active player character; the test fails when there is none.</summary>
    public GameObject Player => ActivePlayer ?? throw new Xunit.Sdk.XunitException("no player is active" + State());
    public Vector3 PlayerPosition => ActivePlayer is { } p ? p.transform.position : Vector3.Zero;
    public Shooter Shooter => Player.Require<Shooter>();
    private static LevelHandler? ActiveLevel => GameManager.instance?.activeLevelHandler;
    private static GameObject? ActivePlayer => GameManager.instance?.activePlayer;
    public float Health => GameManager.instance?.activeThirdPersonController?.currentHealth ?? 0f;

    /// <summary>The coin balance in the store.</summary>
    public int Coins => Constants.TotalReward;
    /// <summary>Coins gained since the level was loaded.</summary>
    public int CoinsEarned => Coins - coinsAtStart;
    /// <summary>The chapter's unlock count in the store.</summary>
    public int Unlocked => Prefs.GetInt(Constants.LevelUnlockKey(0), 0);

    public bool Completed => UIManager.instance is var ui && ui != null && ui.levelCompleteDialogue != null && ui.levelCompleteDialogue.activeSelf;
    public bool Failed => UIManager.instance is var ui && ui != null && ui.levelFailDialogue != null && ui.levelFailDialogue.activeSelf;

    /// <summary>An active object of the level by name (searches the active level first, then the scene).</summary>
    public GameObject? Find(string name)
    {
        var lvl = ActiveLevel;
        if (lvl != null)
        {
            var t = FindDeep(lvl.transform, name);
            if (t != null) return t.gameObject;
        }
        return GameObject.Find(name);
    }

    /// <summary>An active object of the level by name, as <see cref="Find"/>; the test fails when there is none.</summary>
    public GameObject Get(string name) => Find(name) ?? throw new Xunit.Sdk.XunitException("no active object named '" + name + "'" + State());

    /// <summary>Every object named <paramref name="name"/> under the active level (active or not).</summary>
    public List<GameObject> FindAll(string name)
    {
        var list = new List<GameObject>();
        if (ActiveLevel is { } level) Collect(level.transform, name, list);
        return list;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.activeInHierarchy && c.gameObject.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    private static void Collect(Transform t, string name, List<GameObject> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) into.Add(c.gameObject);
            Collect(c, name, into);
        }
    }

    /// <summary>The level's enemies that count as kills (their damage components), alive or dead.</summary>
    /// <summary>The level's live enemies that are in play now (not those the level keeps out of sight until later).</summary>
    public List<MyDamageManager> EnemiesInPlay()
    {
        var list = new List<MyDamageManager>();
        if (ActiveLevel is { } level)
            foreach (var d in level.gameObject.GetComponentsInChildren<MyDamageManager>(false))
                if (!d.IsDead) list.Add(d);
        return list;
    }

    public List<MyDamageManager> Enemies()
    {
        var list = new List<MyDamageManager>();
        if (ActiveLevel is { } level) foreach (var d in level.gameObject.GetComponentsInChildren<MyDamageManager>(true)) list.Add(d);
        return list;
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Steps frames, timing and counting allocations of each; declines the refill offer when it shows.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames.Step();
            if (declineRefill) DeclineRefillIfShown();
        }
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Steps until <paramref name="done"/> holds; false after <paramref name="maxSeconds"/>.</summary>
    public bool Until(Func<bool> done, float maxSeconds, string what = "condition")
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (done()) { Why = ""; return true; }
            Step(1);
        }
        if (done()) { Why = ""; return true; }
        Why = what + " not reached in " + maxSeconds + " s" + State();
        return false;
    }

    /// <summary>A short description of where things stand, for failure messages.</summary>
    public string State() =>
        " (player at " + Fmt(PlayerPosition) + ", health " + Health + ", kills left " + (ActiveLevel?.currentKills ?? -1) +
        ", failed " + Failed + ", completed " + Completed + ")";

    private static string Fmt(Vector3 v) => "(" + v.X.ToString("0.0") + ", " + v.Y.ToString("0.0") + ", " + v.Z.ToString("0.0") + ")";

    private void DeclineRefillIfShown()
    {
        var popup = UIManager.instance?.refillHealth_Popup;
        if (popup == null || !popup.activeInHierarchy) return;
        var close = popup.transform.Find("CloseButton") ?? FindDeep(popup.transform, "CloseButton");
        if (close?.GetComponent<Button>() is { } b) Press(b);
    }

    /// <summary>Clicks <paramref name="b"/>: at once, or with the pointer in the next frame (see <see cref="clickWithPointer"/>).</summary>
    public void Press(Button b)
    {
        if (!clickWithPointer) { b.Click(); return; }
        Input.SetPointer(UiEvents.ScreenPointOf(b.Require<RectTransform>()));
        Input.Click(0);
    }

    // ------------------------------------------------------------------ dialogs and buttons

    /// <summary>
    /// Waits for the objective dialog's continue button to show and clicks it. Returns the objective text it closed
    /// (null when no objective showed within <paramref name="maxSeconds"/>).
    /// </summary>
    public string? DismissObjective(float maxSeconds = 12f)
    {
        if (!Until(() => UIManager.instance?.continueBtn is var b && b != null && b.activeInHierarchy && (b.GetComponent<Button>()?.IsInteractable() ?? false),
                maxSeconds, "objective continue button")) return null;
        string? text = Ui.levelObjectiveText?.text;
        Press(Ui.continueBtn.NotNull().Require<Button>());
        Step(1);
        return text;
    }

    /// <summary>An active, interactable button by object name anywhere in the scene (null when none).</summary>
    public Button? ButtonNamed(string name, GameObject? under = null)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            if (b.gameObject.name != name || !b.IsInteractable()) continue;
            if (under != null && !IsUnder(b.transform, under.transform)) continue;
            return b;
        }
        return null;
    }

    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    /// <summary>Clicks the named on-screen button (waiting up to <paramref name="maxSeconds"/> for it to show), then steps a frame.</summary>
    public bool Click(string name, float maxSeconds = 5f, GameObject? under = null)
    {
        Button? b = null;
        if (!Until(() => (b = ButtonNamed(name, under)) != null, maxSeconds, "button " + name) || b == null) return false;
        Press(b);
        Step(1);
        return true;
    }

    /// <summary>
    /// Holds a hold-button with the pointer (press on its centre, keep the mouse down) for <paramref name="seconds"/>,
    /// or until <paramref name="until"/> holds, then releases.
    /// </summary>
    public bool Hold(GameObject? button, float seconds, Func<bool>? until = null)
    {
        var rt = button?.GetComponent<RectTransform>();
        if (button == null || rt == null || !button.activeInHierarchy) { Why = "hold button not on screen"; return false; }
        Input.SetPointer(UiEvents.ScreenPointOf(rt));
        Input.SetMouseButton(0, true);
        bool ok = until == null ? true : false;
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Step(1);
            if (until != null && until()) { ok = true; break; }
        }
        Input.SetMouseButton(0, false);
        Step(1);
        if (!ok) Why = "hold did not reach its goal in " + seconds + " s" + State();
        return ok;
    }

    /// <summary>Holds a key for a time (or until <paramref name="until"/> holds).</summary>
    public bool HoldKey(Key key, float seconds, Func<bool>? until = null)
    {
        Input.Press(key);
        bool ok = until == null;
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Step(1);
            if (until != null && until()) { ok = true; break; }
        }
        Input.Release(key);
        Step(1);
        return ok;
    }

    /// <summary>Waits for the level-complete dialog (the reward is paid and the next level unlocked when it opens).</summary>
    public bool WaitForCompletion(float maxSeconds = 15f) => Until(() => Completed, maxSeconds, "completion dialog");

    /// <summary>Waits for the level-failed dialog.</summary>
    public bool WaitForFailure(float maxSeconds = 15f) => Until(() => Failed, maxSeconds, "failure dialog");

    // ------------------------------------------------------------------ walking

    /// <summary>
    /// Walks the character to a world point: plans a path on the navigation mesh, steers the on-screen stick toward
    /// the next corner relative to the camera's yaw, plans again every half second, sidesteps when blocked.
    /// Stops (and releases the stick) within <paramref name="tolerance"/> metres (planar), or when <paramref name="stopWhen"/> holds.
    /// </summary>
    public bool WalkTo(Vector3 target, float tolerance = 0.5f, float maxSeconds = 40f, Func<bool>? stopWhen = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        int corner = 1, replan = 0, stuckFrames = 0, sidestep = 0;
        Vector3 lastPos = PlayerPosition;
        bool havePath = false;
        for (int i = 0; i < frames; i++)
        {
            if (ActivePlayer is not { activeInHierarchy: true }) { Why = "no active player" + State(); ReleaseStick(); return false; }
            if (stopWhen != null && stopWhen()) { ReleaseStick(); Why = ""; return true; }
            var p = PlayerPosition;
            var flat = (target - p).Flat();
            if (flat.Length() <= tolerance) { ReleaseStick(); Step(1); Why = ""; return true; }

            if (--replan <= 0)
            {
                havePath = NavMesh.CalculatePath(p, target, path) && path.cornerCount >= 2;
                corner = 1; replan = 30;
            }
            Vector3 aim = target;
            if (havePath)
            {
                while (corner < path.cornerCount - 1 && (path[corner] - p).Flat().Length() < 0.35f) corner++;
                aim = corner < path.cornerCount ? path[corner] : target;
                if (corner >= path.cornerCount - 1) aim = target;
            }
            var dir = (aim - p).Flat();
            if (dir.LengthSquared() < 1e-6f) dir = flat;
            dir = dir.NormalizedOrZero();

            // blocked: step sideways for a moment, then plan again
            if ((p - lastPos).Flat().Length() < 0.02f) stuckFrames++; else stuckFrames = 0;
            lastPos = p;
            if (stuckFrames > 45) { sidestep = 25; stuckFrames = 0; replan = 0; }
            if (sidestep > 0) { sidestep--; dir = new Vector3(dir.Z, 0, -dir.X) * ((i / 200) % 2 == 0 ? 1f : -1f); }

            Steer(dir, flat.Length() < 1.2f ? 0.6f : 1f);
            Step(1);
        }
        ReleaseStick();
        Why = "did not reach " + Fmt(target) + " in " + maxSeconds + " s" + State();
        return false;
    }

    /// <summary>Walks through a list of points in order.</summary>
    public bool WalkPath(float tolerance, params Vector3[] points)
    {
        foreach (var p in points) if (!WalkTo(p, tolerance)) return false;
        return true;
    }

    /// <summary>Walks to the named object of the level (its position), e.g. a pickup or a trigger.</summary>
    public bool WalkToObject(string name, float tolerance = 0.5f, float maxSeconds = 40f)
    {
        var go = Find(name);
        if (go == null) { Why = "no active object " + name; return false; }
        return WalkTo(go.transform.position, tolerance, maxSeconds);
    }

    /// <summary>Walks onto a pickup (the object named <paramref name="name"/>) until it switches itself off.</summary>
    public bool PickUp(string name, float maxSeconds = 40f)
    {
        var go = Find(name);
        if (go == null) { Why = "no active pickup " + name; return false; }
        return WalkTo(go.transform.position, 0.05f, maxSeconds, () => !go.activeInHierarchy);
    }

    /// <summary>
    /// Walks up to a closed door from the side the character is on (into its trigger), waits for it to swing open,
    /// then steps through to the far side. A door that stays shut (locked) makes this give up.
    /// </summary>
    public bool PassDoor(dooranimation door, float maxSeconds = 30f)
    {
        if (door == null) { Why = "no door"; return false; }
        var root = door.transform.parent != null ? door.transform.parent : door.transform;
        var fwd = root.forward.Flat().NormalizedOrZero();
        var p = root.position;
        float side = Vector3.Dot(PlayerPosition - p, fwd) >= 0 ? 1f : -1f;
        var near = p + fwd * (1.1f * side);
        var far = p - fwd * (1.4f * side);
        if (!WalkTo(near, 0.3f, maxSeconds, () => door.IsOpen)) return false;
        ReleaseStick();
        if (!Until(() => door.IsOpen, 3f, "door opening")) return false;
        Run(1.2f);   // the swing
        return WalkTo(far, 0.4f, maxSeconds);
    }

    /// <summary>Points the movement stick along a world direction, relative to the camera's yaw (as a thumb on the stick would).</summary>
    public void Steer(Vector3 worldDir, float amount = 1f)
    {
        var cam = GameManager.instance?.activeThirdPersonController?.cameraTransform ?? Camera.main?.transform;
        Vector3 fwd = cam != null ? cam.forward.Flat().NormalizedOrZero() : Vec.Forward;
        if (fwd == Vector3.Zero) fwd = Vec.Forward;
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        Input.virtualStick = new Vector2(Vector3.Dot(worldDir, right), Vector3.Dot(worldDir, fwd)) * amount;
    }

    public void ReleaseStick() => Input.virtualStick = Vector2.Zero;

    // ------------------------------------------------------------------ fighting

    /// <summary>
    /// Whether a shot at <paramref name="t"/> would fly clear: a sphere a little wider than a bullet, swept along the
    /// shot's path from the character's chest to the target's, meets no solid geometry before the target.
    /// </summary>
    public bool InSight(Transform t)
    {
        // the bullet's path from the chest, with room to spare around it
        var chest = PlayerPosition + new Vector3(0, 1.3f, 0);
        var to = t.position + new Vector3(0, 1.1f, 0);
        var d = to - chest;
        float len = d.Length();
        if (len < 0.2f) return true;
        if (!Physics.SphereCast(chest, 0.12f, d / len, out var hit, len, ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer))) return true;
        return hit.transform != null && (hit.transform == t || IsUnder(hit.transform, t));
    }

    /// <summary>
    /// Takes an enemy down with the player's gun: closes in along the navigation path until within
    /// <paramref name="range"/> metres with a clear line, then holds the fire key (the shooter turns to the locked target).
    /// Keeps closing in if the enemy moves out of sight. True once its damage component reports it dead.
    /// </summary>
    public bool Kill(MyDamageManager enemy, float range = 7f, float maxSeconds = 40f)
    {
        if (enemy == null) { Why = "no enemy"; return false; }
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (enemy.IsDead) { Input.Release(Key.F); ReleaseStick(); Step(1); Why = ""; return true; }
            if (Failed || ActivePlayer is not { activeInHierarchy: true }) break;
            var et = enemy.transform;
            float dist = (et.position - PlayerPosition).Flat().Length();
            if (dist <= range && InSight(et))
            {
                ReleaseStick();
                Input.Press(Key.F);
                Step(1);
            }
            else
            {
                Input.Release(Key.F);
                // walk a short stretch toward the enemy until the shot is clear, then look again
                WalkTo(et.position, 1.5f, 0.25f, () => InSight(et) && (et.position - PlayerPosition).Flat().Length() <= range);
            }
        }
        Input.Release(Key.F);
        ReleaseStick();
        if (string.IsNullOrEmpty(Why) || enemy.IsDead == false) Why = "enemy " + enemy.gameObject.name + " still alive (health " + enemy.currentHealth + ")" + State();
        return enemy.IsDead;
    }

    /// <summary>Kills the enemies one after another, nearest first.</summary>
    public bool KillAll(IList<MyDamageManager> enemies, float range = 7f, float maxSecondsEach = 40f)
    {
        var left = new List<MyDamageManager>(enemies);
        while (left.Count > 0)
        {
            left.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, PlayerPosition).CompareTo(Vector3.DistanceSquared(b.transform.position, PlayerPosition)));
            var e = left[0];
            left.RemoveAt(0);
            if (e.IsDead) continue;
            if (!Kill(e, range, maxSecondsEach)) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ mechanics panels

    /// <summary>
    /// Works a keypad as a player does: reads the candidate codes on the panel, types the first that is not greyed out
    /// on its digit keys, waits for the verdict, and tries the next until the panel accepts one.
    /// </summary>
    public bool SolveKeypad(KeyPadController pad, float maxSeconds = 30f)
    {
        if (pad == null || !pad.gameObject.activeInHierarchy) { Why = "keypad not on screen"; return false; }
        Step(1);   // the candidates are drawn in the panel's first frame
        var tried = new HashSet<string>();
        var until = Frames.Count + (int)(maxSeconds * 60);
        while (Frames.Count < until)
        {
            string? code = null;
            for (int i = 0; i < pad.randomCodesText.Length; i++)
            {
                var label = pad.randomCodesText[i];
                if (label == null || label.color == KeyPadController.WrongCandidateColor || tried.Contains(label.text)) continue;
                code = label.text; break;
            }
            if (code == null) { Why = "no candidate code left"; return false; }
            tried.Add(code);
            foreach (char c in code)
            {
                var key = ButtonNamed("Key" + c, pad.gameObject);
                if (key == null) { Why = "digit key " + c + " not on screen"; return false; }
                Press(key);
                Step(2);
            }
            // verdict after half a second; the wrong-code display then resets
            Run(0.6f);
            if (pad.codeText != null && pad.codeText.text == KeyPadController.AcceptedText) { Why = ""; return true; }
            Run(0.6f);
        }
        Why = "keypad not solved in " + maxSeconds + " s";
        return false;
    }

    /// <summary>
    /// Picks a lock as a player does: watches the pick slide under the pins and presses PICK when it is under a pin
    /// that has not been picked yet, until the lock opens (or the lock's clock runs out).
    /// </summary>
    public bool PickLock(PickLockController pick, float maxSeconds = 40f)
    {
        if (pick == null || !pick.gameObject.activeInHierarchy) { Why = "lock not on screen"; return false; }
        var button = ButtonNamed("PickButton", pick.parent);
        if (button == null) { Why = "no PICK button"; return false; }
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (pick.UnlockCount > 0) { Why = ""; return true; }
            if (pick.timeUp) break;
            if (!pick.isPressButtonToUnlockPin && pick.rectTransform != null)
            {
                float x = pick.rectTransform.anchoredPosition.X;
                foreach (var pin in pick.pinLocks)
                {
                    if (pin == null || !pin.activeInHierarchy) continue;
                    var col = pin.GetComponent<Collider2D>();
                    if (col != null && !col.enabled) continue;   // already picked (it stands raised)
                    if (MathF.Abs(pin.Require<RectTransform>().anchoredPosition.X - x) < 14f) { Press(button); break; }
                }
            }
            Step(1);
        }
        Why = "lock not opened" + State();
        return pick.UnlockCount > 0;
    }

    /// <summary>Clicks a dialogue panel's continue button each time it shows, until the panel closes or the conversation ends.</summary>
    public bool Converse(TalkingPanelContoller talk, float maxSeconds = 40f)
    {
        if (talk == null) { Why = "no conversation"; return false; }
        bool finished = false;
        Action mark = () => finished = true;
        talk.OnFinishConversation.AddListener(mark);
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames && !finished; i++)
        {
            if (!talk.gameObject.activeInHierarchy) { finished = true; break; }
            var next = talk.nextButton;
            if (next != null && next.activeInHierarchy && next.GetComponent<Button>() is { } b) Press(b);
            Step(1);
        }
        talk.OnFinishConversation.RemoveListener(mark);
        Why = finished ? "" : "conversation did not end" + State();
        return finished;
    }

    // ------------------------------------------------------------------ results

    public void ReleaseInputs()
    {
        ReleaseStick();
        Input.Release(Key.F);
        Input.SetMouseButton(0, false);
    }

    /// <summary>
    /// Stands still for <paramref name="frames"/> frames after a short settle and returns the largest managed allocation
    /// of any of them (bytes): the steady-frame figure.
    /// </summary>
    public long SteadyBytes(int frames = 120)
    {
        ReleaseInputs();
        Step(30);
        int from = Frames.Count;
        Step(frames);
        return Frames.MaxBytes(from, Frames.Count);
    }

    /// <summary>Writes the frame figures to the test output: median and worst frame cost, bytes per frame.</summary>
    public void Report(ITestOutputHelper output, long steadyBytes = -1)
    {
        string line = "Level " + (level + 1) + ": " + Frames.Summary() + (steadyBytes >= 0 ? ", steady frame " + steadyBytes + " B" : "");
        output?.WriteLine(line);
        Console.WriteLine(line);
    }
}

/// <summary>Times each engine step and counts the managed bytes it allocates on this thread.</summary>
public sealed class FrameRecorder
{
    private readonly List<double> ms = new(4096);
    private readonly List<long> bytes = new(4096);

    public int Count => ms.Count;

    /// <summary>One frame of the headless host, measured.</summary>
    public void Step()
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        HeadlessHost.Step(1);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        bytes.Add(b1 - b0);
    }

    public double MedianMs() => Median(ms);
    public double WorstMs() { double w = 0; foreach (var m in ms) w = Math.Max(w, m); return w; }
    /// <summary>The worst frame leaving out the first <paramref name="skip"/> (scene start-up).</summary>
    public double WorstMsAfter(int skip) { double w = 0; for (int i = skip; i < ms.Count; i++) w = Math.Max(w, ms[i]); return w; }
    public double MedianBytes() { var l = new List<double>(bytes.Count); foreach (var b in bytes) l.Add(b); return Median(l); }
    public long MaxBytes(int from, int to) { long m = 0; for (int i = from; i < to && i < bytes.Count; i++) m = Math.Max(m, bytes[i]); return m; }
    /// <summary>Share of frames that allocated nothing.</summary>
    public double ZeroAllocShare() { if (bytes.Count == 0) return 1; int z = 0; foreach (var b in bytes) if (b == 0) z++; return z / (double)bytes.Count; }

    public string Summary() =>
        Count + " frames, median " + MedianMs().ToString("0.000") + " ms, worst " + WorstMs().ToString("0.00") + " ms (after start-up " +
        WorstMsAfter(10).ToString("0.00") + " ms), median " + MedianBytes().ToString("0") + " B/frame, " +
        (ZeroAllocShare() * 100).ToString("0") + "% frames allocation-free";

    private static double Median(List<double> l)
    {
        if (l.Count == 0) return 0;
        var s = new List<double>(l); s.Sort();
        return s[s.Count / 2];
    }
}
