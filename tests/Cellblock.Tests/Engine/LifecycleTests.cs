/*
 * Checks the engine's object lifecycle: the order of handler calls, activation, destruction, app
 * pause and focus, lookups and transform maths. Probe components write each handler call to one
 * static list, which the tests compare with the expected sequence. The constructor boots the host
 * and empties that list before each test, and tests clear it again after their setup so that only
 * the calls under examination remain. Frames advance only when a test steps or runs the host.
 */
using System.Collections;
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

/// <summary>Records every handler call with the object's name, in order.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so it shows the order of calls between objects as well as within one;
    /// it keeps growing until a test clears it.
    /// </summary>
    public static readonly List<string> Calls = new();
    private void Rec(string what) => Calls.Add($"{name}.{what}");
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void Update() => Rec("Update");
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void FixedUpdate() => Rec("FixedUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
    /// <summary>
    /// The flag is turned into two different names so that a plain list comparison also checks the
    /// direction of the change.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Rec(paused ? "Pause" : "Resume");
    protected override void OnApplicationFocus(bool focused) => Rec(focused ? "Focus" : "Unfocus");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. Clearing comes
    /// after Boot, so anything logged during the boot is dropped too.
    /// </summary>
    public LifecycleTests() { HeadlessHost.Boot(); Probe.Calls.Clear(); }

    [Fact]
    public void Handlers_run_in_engine_order_and_start_waits_for_the_next_frame()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();
        HeadlessHost.Step(2, 0.02f); // exactly one fixed step per frame
        // Start appears once, ahead of the first frame's FixedUpdate, and the second frame goes
        // straight to FixedUpdate.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void Build_batch_wakes_components_only_after_fields_are_set()
    {
        var seen = new List<int>();
        // Awake is held back until this block is disposed. Without the batch it would run inside
        // AddComponent, while onAwake is still null, and nothing would be recorded.
        using (Platform.Engine.BeginBuild())
        {
            var go = new GameObject("b");
            var c = go.AddComponent<FieldReader>();
            c.onAwake = () => seen.Add(c.value);
            c.value = 7;
            Assert.Empty(seen);
        }
        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_sequences_and_delayed_calls()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var p = child.AddComponent<Probe>();
        int ticks = 0, delayed = 0;
        p.StartCoroutine(Count(() => ticks++));
        p.Invoke(() => delayed++, 0.5f);
        HeadlessHost.Step(3);
        // The count so far is kept instead of a fixed number, so the test doesn't depend on how
        // often the sequence has ticked by now.
        int before = ticks;
        Probe.Calls.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable" }, Probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag, which switching off the parent leaves alone; only
        // ActiveInHierarchy takes the parents into account.
        Assert.True(child.ActiveSelf);
        // One second outlasts the 0.5 s delay, so a count of zero proves the call was cancelled,
        // not merely still waiting.
        HeadlessHost.Run(1f);
        Assert.Equal(before, ticks);
        Assert.Equal(0, delayed);

        // reactivation enables again, but neither the sequence nor the delayed call come back
        Probe.Calls.Clear();
        root.SetActive(true);
        HeadlessHost.Run(1f);
        // Being first in the list shows that Awake isn't repeated; Start already ran during the
        // three earlier frames, so it must not return either.
        Assert.Equal("child.OnEnable", Probe.Calls[0]);
        Assert.DoesNotContain("child.Start", Probe.Calls);
        Assert.Equal(before, ticks);
        Assert.Equal(0, delayed);
    }

    [Fact]
    public void Disabling_a_component_keeps_its_sequences_running_but_stops_updates()
    {
        var go = new GameObject("c");
        var p = go.AddComponent<Probe>();
        int ticks = 0;
        p.StartCoroutine(Count(() => ticks++));
        HeadlessHost.Step(1);
        p.enabled = false;
        Probe.Calls.Clear();
        int before = ticks;
        HeadlessHost.Step(5);
        Assert.DoesNotContain("c.Update", Probe.Calls);
        // One tick per frame, five in all: sequences depend on the object being active, not on the
        // component being enabled.
        Assert.Equal(before + 5, ticks);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_first_activated()
    {
        var go = new GameObject("d");
        // Switched off before the probe is added, otherwise AddComponent would run Awake and
        // OnEnable at once.
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "d.Awake", "d.OnEnable" }, Probe.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_after_a_delay()
    {
        var a = new GameObject("a"); a.AddComponent<Probe>();
        var b = new GameObject("b"); b.AddComponent<Probe>();
        var kid = new GameObject("kid", a.transform); kid.AddComponent<Probe>();
        HeadlessHost.Step(1);
        EngineObject.Destroy(a);
        EngineObject.Destroy(b, 0.5f);
        Assert.True(a != null); // still there until the frame ends
        HeadlessHost.Step(1);
        // The variable still holds its reference, so this relies on the engine's own equality
        // operator, which reports a destroyed object as equal to null.
        Assert.True(a == null);
        Assert.True(kid == null);
        Assert.Contains("kid.OnDestroy", Probe.Calls);
        Assert.Contains("a.OnDestroy", Probe.Calls);
        Assert.True(b != null);
        // The single step above already counted towards the 0.5 s delay, so this run carries the
        // clock past it.
        HeadlessHost.Run(0.5f);
        Assert.True(b == null);
        Assert.Null(GameObject.Find("b"));
        // a destroyed component's object stays
        var c = new GameObject("c");
        var pc = c.AddComponent<Probe>();
        EngineObject.Destroy(pc);
        HeadlessHost.Step(1);
        Assert.True(pc == null);
        // Unlike the comparison above, Assert.Null needs a real null reference, so GetComponent
        // must not hand back the destroyed component.
        Assert.Null(c.GetComponent<Probe>());
        Assert.True(c != null);
    }

    [Fact]
    public void App_pause_reaches_running_behaviours_only()
    {
        var a = new GameObject("a"); a.AddComponent<Probe>();
        var b = new GameObject("b"); b.AddComponent<Probe>(); b.SetActive(false);
        // Cleared after b is switched off, so b's own waking and OnDisable calls stay out of the
        // comparison.
        Probe.Calls.Clear();
        Platform.Engine.SetAppPaused(true);
        Platform.Engine.SetAppPaused(true); // repeated notice is ignored
        Platform.Engine.SetAppPaused(false);
        Assert.Equal(new[] { "a.Pause", "a.Resume" }, Probe.Calls);
    }

    [Fact]
    public void The_window_tells_a_focus_change_as_focus_and_only_a_minimise_as_the_background_each_once_in_order()
    {
        var a = new GameObject("a"); a.AddComponent<Probe>();
        var b = new GameObject("b"); b.AddComponent<Probe>(); b.SetActive(false);
        var w = new WindowActivity();
        Probe.Calls.Clear();
        w.Update(focused: false, minimised: false);   // never focused yet (a bare X server): nothing to lose
        Assert.Empty(Probe.Calls);
        // Gaining focus for the first time logs nothing, as the expected list starts with Unfocus;
        // it only makes a later loss count.
        w.Update(true, false);
        w.Update(false, false);
        w.Update(false, false);
        w.Update(true, false);
        // Minimising a focused window reports Unfocus and then Pause, and coming back undoes them
        // in reverse: Resume, then Focus. The repeated update in between adds nothing.
        w.Update(false, true);
        w.Update(false, true);
        w.Update(true, false);
        Assert.Equal(new[] { "a.Unfocus", "a.Focus", "a.Unfocus", "a.Pause", "a.Resume", "a.Focus" }, Probe.Calls);
    }

    [Fact]
    public void Lookups_find_components_by_self_parent_children_name_and_tag()
    {
        var root = new GameObject("root") { tag = "Player" };
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Null(mid.GetComponent<Probe>());
        Assert.Same(leaf, GameObject.Find("leaf"));
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        mid.SetActive(false);
        // Only mid was switched off, but leaf is inactive through it, so lookups skip leaf unless
        // inactive objects are asked for.
        Assert.Null(GameObject.Find("leaf"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Transform_hierarchy_composes_position_rotation_and_scale()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Vec.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // +90 yaw turns local forward (+Z) to world right (+X); scale doubles the offset
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(Vec.Right, child.transform.forward);
        child.transform.position = new Vector3(10, 4, 0);
        // The way back from world to local: the offset from the parent is (0, 4, 0), the yaw
        // leaves Y alone, and dividing by the scale of 2 gives 2.
        AssertNear(new Vector3(0, 2, 0), child.transform.localPosition);
        // re-parenting keeps the world placement
        child.transform.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.transform.position);
        AssertNear(Vec.Right, child.transform.forward);
        // A yaw of 200 must come back as 200 and not as the equal angle -160. The tolerance is
        // wider because these values are degrees.
        var e = Vec.Euler(30, 200, 10).ToEuler();
        AssertNear(new Vector3(30, 200, 10), e, 1e-2f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ticks before it yields and never finishes by itself, so a count that stops rising means the
    /// engine has dropped the sequence.
    /// </summary>
    private static IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }

    public sealed class FieldReader : Behaviour
    {
        public int value;
        public Action? onAwake;
        protected override void Awake() => onAwake?.Invoke();
    }
}
