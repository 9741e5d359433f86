using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Keys the game reads. Values are the engine's own; the window host maps them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftTrigger, RightTrigger, Count }

/// <summary>
/// Input state of the current frame. The window host writes real devices into it; tests write it directly
/// with <see cref="Press"/>, <see cref="Release"/>, <see cref="SetPointer"/> and friends.
/// </summary>
public static class Input
{
    private static readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    private static readonly bool[] mouse = new bool[3], prevMouse = new bool[3];
    private static readonly bool[] pad = new bool[(int)PadButton.Count], prevPad = new bool[(int)PadButton.Count];
    private static Vector2 mousePos, prevMousePos;
    /// <summary>Gamepad sticks, each axis in -1..1 (left x/y, right x/y).</summary>
    public static Vector2 leftStick, rightStick;
    /// <summary>On-screen joystick written by the touch controls (-1..1).</summary>
    public static Vector2 virtualStick;
    public static float scrollDelta;
    /// <summary>Screen size in pixels, used to map the pointer to the canvas.</summary>
    public static Vector2 screenSize = new(1280, 720);
    /// <summary>Characters typed this frame.</summary>
    public static string typed = "";

    public static bool GetKey(Key k) => keys[(int)k];
    public static bool GetKeyDown(Key k) => keys[(int)k] && !prevKeys[(int)k];
    public static bool GetKeyUp(Key k) => !keys[(int)k] && prevKeys[(int)k];
    public static bool anyKeyDown { get { for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return true; return false; } }

    public static bool GetMouseButton(int b) => mouse[b];
    public static bool GetMouseButtonDown(int b) => mouse[b] && !prevMouse[b];
    public static bool GetMouseButtonUp(int b) => !mouse[b] && prevMouse[b];
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition => mousePos;
    public static Vector2 mouseDelta => mousePos - prevMousePos;

    public static bool GetPadButton(PadButton b) => pad[(int)b];
    public static bool GetPadButtonDown(PadButton b) => pad[(int)b] && !prevPad[(int)b];

    /// <summary>Movement axis: "Horizontal" or "Vertical", from keys, the left stick or the on-screen stick.</summary>
    public static float GetAxis(string axis)
    {
        float v;
        if (axis == "Horizontal")
            v = (keys[(int)Key.D] || keys[(int)Key.Right] ? 1 : 0) - (keys[(int)Key.A] || keys[(int)Key.Left] ? 1 : 0) + leftStick.X + virtualStick.X;
        else if (axis == "Vertical")
            v = (keys[(int)Key.W] || keys[(int)Key.Up] ? 1 : 0) - (keys[(int)Key.S] || keys[(int)Key.Down] ? 1 : 0) + leftStick.Y + virtualStick.Y;
        else if (axis == "Mouse X") v = mouseDelta.X * 0.1f + rightStick.X;
        else if (axis == "Mouse Y") v = -mouseDelta.Y * 0.1f - rightStick.Y;
        else return 0;
        return axis.StartsWith("Mouse") ? v : Mathf.Clamp(v, -1f, 1f);
    }

    // ---- writing (hosts and tests) ----
    public static void Press(Key k) => keys[(int)k] = true;
    public static void Release(Key k) => keys[(int)k] = false;
    public static void SetKey(Key k, bool down) => keys[(int)k] = down;
    public static void SetMouseButton(int b, bool down) => mouse[b] = down;
    public static void SetPointer(Vector2 screenPos) => mousePos = screenPos;
    public static void SetPadButton(PadButton b, bool down) => pad[(int)b] = down;

    /// <summary>Roll the current state into the previous one; call once after each frame.</summary>
    public static void EndFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Copy(pad, prevPad, pad.Length);
        prevMousePos = mousePos;
        scrollDelta = 0;
        typed = "";
    }

    internal static void Reset()
    {
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(mouse); Array.Clear(prevMouse); Array.Clear(pad); Array.Clear(prevPad);
        mousePos = prevMousePos = default; leftStick = rightStick = virtualStick = default; scrollDelta = 0; typed = "";
        screenSize = new(1280, 720);
    }
}
