/*
 * Checks coroutine waits, nested routines, delayed and repeating calls, and what happens when a
 * handler throws. Each test boots the host, starts work on an empty behaviour and advances
 * simulated time by frames or seconds. Small iterators at the end of the class serve as the
 * routines: one waits and then calls back, one ticks forever, one throws.
 */
using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine;

public class TimingTests
{
    private sealed class Host : Behaviour { }

    public TimingTests() => HeadlessHost.Boot();

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void At_time_scale_zero_scaled_waits_stop_and_real_time_waits_go_on()
    {
        var h = NewHost();
        bool scaled = false, real = false;
        h.StartCoroutine(After(Wait.Seconds(1f), () => scaled = true));
        h.StartCoroutine(After(Wait.Realtime(1f), () => real = true));
        // Stops scaled time only after both waits have begun, so they differ only in the clock
        // they follow.
        Time.timeScale = 0f;
        HeadlessHost.Run(2f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // The scaled wait still has its full second to go, since none of the 2 s above counted for
        // it; the extra 0.05 s covers frame rounding.
        HeadlessHost.Run(1.05f);
        Assert.True(scaled);
    }

    [Theory]
    [InlineData(0.5f, 29, 30)]   // resumes on the frame its deadline is reached, not one later
    [InlineData(1f, 59, 60)]
    public void Scaled_wait_resumes_on_the_frame_its_time_is_reached(float seconds, int notYet, int done)
    {
        var h = NewHost();
        int resumedAt = -1;
        HeadlessHost.Step(1);
        int start = Time.frameCount;
        // Counts frames relative to start. At the default step of 1/60 s, 0.5 s is 30 frames, so
        // the wait must be pending after 29 and over at 30.
        h.StartCoroutine(After(Wait.Seconds(seconds), () => resumedAt = Time.frameCount - start));
        HeadlessHost.Step(notYet);
        Assert.Equal(-1, resumedAt);
        HeadlessHost.Step(done - notYet);
        Assert.Equal(done, resumedAt);
    }

    [Fact]
    public void Wait_until_nested_routines_and_stop()
    {
        var h = NewHost();
        bool gate = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            // Yielding an iterator runs it to its end before Outer goes on, which puts
            // "inner-done" ahead of "outer-done" in the log.
            yield return Inner();
            log.Add("outer-done");
        }
        var c = h.StartCoroutine(Outer());
        HeadlessHost.Step(3);
        Assert.Empty(log);
        gate = true;
        HeadlessHost.Step(3);
        Assert.Equal(new[] { "gate", "inner", "inner-done", "outer-done" }, log);
        Assert.False(c.IsRunning);

        int n = 0;
        var loop = h.StartCoroutine(Forever(() => n++));
        HeadlessHost.Step(2);
        h.StopCoroutine(loop);
        int at = n;
        HeadlessHost.Step(3);
        Assert.Equal(at, n);
    }

    [Fact]
    public void Delayed_call_can_be_cancelled_and_repeating_call_repeats_on_scaled_time()
    {
        var h = NewHost();
        int once = 0, rep = 0;
        // Kept in a variable because IsInvoking and CancelInvoke identify the pending call by its
        // delegate.
        Action a = () => once++;
        h.Invoke(a, 0.5f);
        h.InvokeRepeating(() => rep++, 0.1f, 0.25f);
        Assert.True(h.IsInvoking(a));
        h.CancelInvoke(a);
        Assert.False(h.IsInvoking(a));
        HeadlessHost.Run(1.1f); // 0.1, 0.35, 0.6, 0.85, 1.1
        Assert.Equal(0, once);
        Assert.Equal(5, rep);
        Time.timeScale = 0;
        HeadlessHost.Run(1f);
        Assert.Equal(5, rep);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        var h = NewHost();
        int after = 0;
        h.StartCoroutine(Throws());
        h.Invoke(() => throw new InvalidOperationException("boom"), 0f);
        // Due at the same time as the throwing call and queued after it, so it runs only if the
        // exception does not end the processing of delayed calls.
        h.Invoke(() => after++, 0f);
        HeadlessHost.Step(2);
        Assert.Equal(1, after);
        Assert.True(Log.Contains("boom"));
    }

    /// <summary>
    /// Yields first, so the exception comes when the engine resumes the routine in a later frame
    /// and not inside StartCoroutine.
    /// </summary>
    private static IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
    private static IEnumerator After(object wait, Action then) { yield return wait; then(); }
    private static IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }
}
