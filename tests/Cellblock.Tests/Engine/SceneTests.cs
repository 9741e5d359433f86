/*
 * Exercises scene switching and prefab instantiation in the headless engine. xUnit builds a new
 * instance for each test, so the constructor boots the host, registers One and Two as builders
 * that each create one marker object, and loads One before the test body runs. A test then asks
 * SceneManager for a change, advances frames through HeadlessHost, and reads the active scene's
 * name or looks up a marker object to see the outcome. Tests that depend on load time set
 * SimulatedLoadSeconds before they start the load.
 */
using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

public class SceneTests
{
    private sealed class Host : Behaviour { }

    public SceneTests()
    {
        HeadlessHost.Boot();
        SceneManager.Register("One", () => { _ = new GameObject("in-one"); });
        SceneManager.Register("Two", () => { _ = new GameObject("in-two"); });
        SceneManager.LoadNow("One");
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_survivors()
    {
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child", keeper.transform);
        // Only the root is marked; the child is checked after the swap to show that survival
        // covers what hangs under it.
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = GameObject.Find("in-one");
        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.GetActiveScene().name); // loads happen at the end of the frame
        HeadlessHost.Step(1);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        // The local still refers to the object found before the load, so this relies on ==
        // treating a destroyed object as null; Assert.Null would look at the bare reference
        // instead.
        Assert.True(doomed == null);
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.True(keeper != null && keeperChild != null);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void Async_load_reports_progress_then_swaps_and_a_waiting_sequence_resumes()
    {
        SceneManager.SimulatedLoadSeconds = 0.5f;
        var h = new GameObject("loader").AddComponent<Host>();
        // The coroutine runs on this object, so it must outlive scene One for the sequence to
        // resume after the swap.
        EngineObject.DontDestroyOnLoad(h.gameObject);
        var seen = new List<float>();
        bool resumed = false;
        AsyncOperation? op = null;
        IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("Two");
            // Progress is sampled once per pass and only while the load is unfinished, so the
            // final 1 never enters the list; that is why the samples stay within 0.9 while
            // op.progress ends at 1.
            while (!op.isDone) { seen.Add(op.progress); yield return null; }
            resumed = true;
        }
        h.StartCoroutine(Load());
        HeadlessHost.Run(1f);
        Assert.True(resumed);
        Assert.NotNull(op);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Contains(seen, p => p > 0f && p < 0.9f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
    }

    [Fact]
    public void Held_async_load_waits_at_ninety_percent_until_allowed()
    {
        SceneManager.SimulatedLoadSeconds = 0.2f;
        var op = SceneManager.LoadSceneAsync("Two");
        // Cleared before any frame runs, so the 0.2 s load cannot activate the scene first.
        op.allowSceneActivation = false;
        HeadlessHost.Run(1f);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        HeadlessHost.Step(1);
        Assert.True(op.isDone);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Prefab_instances_are_placed_and_wake_after_their_fields_are_set()
    {
        int awakeValue = -1;
        var prefab = new Prefab("Thing", () =>
        {
            var go = new GameObject("Thing");
            var r = go.AddComponent<LifecycleTests.FieldReader>();
            // Both fields are set after AddComponent returns, so awakeValue reaches 3 only if
            // Awake is held back until then; an Awake inside AddComponent would miss the callback
            // and leave -1.
            r.value = 3;
            r.onAwake = () => awakeValue = r.value;
            return go;
        });
        var inst = EngineObject.Instantiate(prefab, new System.Numerics.Vector3(1, 2, 3), Vec.Euler(0, 90, 0));
        // No frame is stepped before this check, so Awake has to run within Instantiate itself.
        Assert.Equal(3, awakeValue);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), inst.transform.position);
        Assert.NotSame(inst, EngineObject.Instantiate(prefab));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_ignored()
    {
        SceneManager.LoadScene("Nowhere");
        HeadlessHost.Step(1);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.True(Log.Contains("Nowhere"));
    }
}
