/*
 * Shared set-up and pointer helpers for the mechanics tests. Boot starts the headless host and
 * leaves a fresh canvas in a static field, which Build then uses as the parent for whatever its
 * builder makes, so Boot has to run first. The pointer helpers set the simulated mouse state and
 * then step a frame, because the input only reaches the UI when a frame runs.
 */
using System.Reflection;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;

namespace Cellblock.Tests.Mechanics;

/// <summary>Shared set-up: a canvas, the gameplay singletons as bare components, pointer presses.</summary>
internal static class MechanicsFixture
{
    private static GameObject? canvas;

    /// <summary>The canvas <see cref="Boot"/> made, which every test here runs first.</summary>
    public static GameObject Canvas => canvas ?? throw new InvalidOperationException("MechanicsFixture.Boot has not run");

    /// <summary>
    /// Passing false leaves out UIManager and GameManager, for tests that need only a canvas. The
    /// current player goes back to 0 here, so a test that wants another character sets it after
    /// this call.
    /// </summary>
    public static void Boot(bool withManagers = true)
    {
        HeadlessHost.Boot();
        Constants.m_CurrentPlayer = 0;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            canvas = Ui.Canvas("TestCanvas");
            if (withManagers)
            {
                new GameObject("UIManager").AddComponent<UIManager>();
                new GameObject("GameManager").AddComponent<GameManager>();
            }
        }
    }

    public static T Build<T>(Func<Transform, T> builder)
    {
        T result;
        using (Cellblock.Platform.Engine.BeginBuild()) result = builder(Canvas.transform);
        return result;
    }

    /// <summary>Press and release the pointer over a UI element, one frame each.</summary>
    public static void Tap(RectTransform rt)
    {
        Input.SetPointer(UiEvents.ScreenPointOf(rt));
        Input.SetMouseButton(0, true);
        HeadlessHost.Step();
        Input.SetMouseButton(0, false);
        HeadlessHost.Step();
    }

    public static void PointerDown(RectTransform rt)
    {
        Input.SetPointer(UiEvents.ScreenPointOf(rt));
        Input.SetMouseButton(0, true);
        HeadlessHost.Step();
    }

    public static void PointerUp()
    {
        Input.SetMouseButton(0, false);
        HeadlessHost.Step();
    }

    /// <summary>
    /// Reflection with NonPublic finds only non-public instance fields; a public, misspelt or
    /// renamed field yields null and the call throws.
    /// </summary>
    public static void SetPrivate(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    public static T GetPrivate<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target)!;
}
