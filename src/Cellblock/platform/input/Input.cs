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
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Delete, Minus, Equals, Comma, Period, Slash, Semicolon, LeftBracket, RightBracket,
    Count
}

public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftTrigger, RightTrigger, Count }

/// <summary>The kind of device the player used last; on-screen controls and prompts follow it.</summary>
public enum InputDevice { Keyboard, Mouse, Touch, Gamepad }

/// <summary>
/// Input state of the current frame. The window host writes real devices into it; tests write it directly
/// with <see cref="Press"/>, <see cref="Release"/>, <see cref="SetPointer"/> and friends.
/// Presses are edge-exact: a key or button pressed and released between two frames still reads as pressed
/// (down and up) for one frame, see <see cref="Tap"/> and <see cref="Click"/>.
/// </summary>
public static partial class Input
{
    private static readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    private static readonly bool[] keyDownLatch = new bool[(int)Key.Count], keyUpLatch = new bool[(int)Key.Count];
    private static readonly bool[] mouse = new bool[3], prevMouse = new bool[3];
    private static readonly bool[] mouseDownLatch = new bool[3], mouseUpLatch = new bool[3];
    private static readonly bool[] pad = new bool[(int)PadButton.Count], prevPad = new bool[(int)PadButton.Count];
    private static Vector2 mousePos, prevMousePos, lookDelta;
    private static bool touchThisFrame, anyLatch;
    /// <summary>Gamepad sticks, each axis in -1..1 (left x/y, right x/y).</summary>
    public static Vector2 leftStick, rightStick;
    /// <summary>On-screen joystick written by the touch controls (-1..1).</summary>
    public static Vector2 virtualStick;
    public static float scrollDelta;
    /// <summary>Screen size in pixels, used to map the pointer to the canvas.</summary>
    public static Vector2 screenSize = new(1280, 720);
    /// <summary>Characters typed this frame.</summary>
    public static string typed = "";

    /// <summary>Device used last. The headless host starts as a touch screen, the window host as a keyboard.</summary>
    public static InputDevice device { get; private set; } = InputDevice.Touch;
    /// <summary>Counts device changes, so widgets can refresh without an event subscription.</summary>
    public static int deviceVersion { get; private set; }

    /// <summary>Whether a gamepad is connected (the window host reports it; tests may set it).</summary>
    public static bool padConnected;

    /// <summary>Strength 0..1 and length of the rumble last asked for; the window host plays and clears it.</summary>
    public static float rumbleStrength, rumbleSeconds;

    public static bool GetKey(Key k) => keys[(int)k] || keyDownLatch[(int)k];
    public static bool GetKeyDown(Key k) => (keys[(int)k] && !prevKeys[(int)k]) || keyDownLatch[(int)k];
    public static bool GetKeyUp(Key k) => (!keys[(int)k] && prevKeys[(int)k]) || keyUpLatch[(int)k];
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if ((keys[i] && !prevKeys[i]) || keyDownLatch[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int b) => mouse[b] || mouseDownLatch[b];
    public static bool GetMouseButtonDown(int b) => (mouse[b] && !prevMouse[b]) || mouseDownLatch[b];
    public static bool GetMouseButtonUp(int b) => (!mouse[b] && prevMouse[b]) || mouseUpLatch[b];
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition => mousePos;
    public static Vector2 mouseDelta => mousePos - prevMousePos;
    /// <summary>Relative mouse motion while the cursor is captured for mouse look (pixels this frame).</summary>
    public static Vector2 mouseLookDelta => lookDelta;
    /// <summary>The game asks for the cursor to be hidden and held for mouse look; the window host honours it.</summary>
    public static bool cursorCaptured;

    public static bool GetPadButton(PadButton b) => pad[(int)b];
    public static bool GetPadButtonDown(PadButton b) => pad[(int)b] && !prevPad[(int)b];

    /// <summary>Movement axis: "Horizontal" or "Vertical", from the bound keys, the left stick or the on-screen stick.</summary>
    public static float GetAxis(string axis)
    {
        float v;
        if (axis == "Horizontal")
            v = (Bindings.Held(GameAction.MoveRight) ? 1 : 0) - (Bindings.Held(GameAction.MoveLeft) ? 1 : 0) + leftStick.X + virtualStick.X;
        else if (axis == "Vertical")
            v = (Bindings.Held(GameAction.MoveForward) ? 1 : 0) - (Bindings.Held(GameAction.MoveBack) ? 1 : 0) + leftStick.Y + virtualStick.Y;
        else if (axis == "Mouse X") v = mouseDelta.X * 0.1f + rightStick.X;
        else if (axis == "Mouse Y") v = -mouseDelta.Y * 0.1f - rightStick.Y;
        else return 0;
        return axis.StartsWith("Mouse", StringComparison.Ordinal) ? v : Mathf.Clamp(v, -1f, 1f);
    }

    // ---- writing (hosts and tests) ----
    public static void Press(Key k) => keys[(int)k] = true;
    public static void Release(Key k) => keys[(int)k] = false;
    public static void SetKey(Key k, bool down) => keys[(int)k] = down;
    public static void SetMouseButton(int b, bool down) => mouse[b] = down;
    public static void SetPointer(Vector2 screenPos) => mousePos = screenPos;
    public static void SetPadButton(PadButton b, bool down) => pad[(int)b] = down;
    public static void SetLookDelta(Vector2 d) => lookDelta = d;

    /// <summary>A key pressed and released again before the frame reads it: down, held and up for this one frame.</summary>
    public static void Tap(Key k) { keyDownLatch[(int)k] = true; keyUpLatch[(int)k] = true; anyLatch = true; }
    /// <summary>A key press seen since the last frame, whether or not the key is still held.</summary>
    public static void NoteKeyPressed(Key k) { keyDownLatch[(int)k] = true; anyLatch = true; }
    /// <summary>A mouse button pressed and released again before the frame reads it: a whole click in one frame.</summary>
    public static void Click(int b) { mouseDownLatch[b] = true; mouseUpLatch[b] = true; anyLatch = true; }

    /// <summary>A touch at a screen point: the left button at that point, and the device becomes the touch screen.</summary>
    public static void SetTouch(Vector2 screenPos, bool down)
    {
        mousePos = screenPos;
        mouse[0] = down;
        touchThisFrame = true;
    }

    /// <summary>Let go of everything (the window lost focus): held keys and buttons read as released next frame.</summary>
    public static void ReleaseAll()
    {
        Array.Clear(keys); Array.Clear(mouse); Array.Clear(pad);
        leftStick = rightStick = lookDelta = Vector2.Zero;
    }

    /// <summary>Make <paramref name="d"/> the device in use (hosts at start, tests, and the detection below).</summary>
    public static void UseDevice(InputDevice d)
    {
        if (d == device) return;
        device = d;
        deviceVersion++;
    }

    /// <summary>
    /// Follows the device the player touches: a touch, a key, a pad button or stick, a mouse press or a move
    /// of the mouse. A mouse press on the UI while touch is in use keeps the touch controls (it presses them).
    /// </summary>
    public static void DetectDevice(bool pointerOverUi)
    {
        if (touchThisFrame) { UseDevice(InputDevice.Touch); return; }
        if (anyKeyDown) { UseDevice(InputDevice.Keyboard); return; }
        for (int i = 0; i < pad.Length; i++)
            if (pad[i] && !prevPad[i]) { UseDevice(InputDevice.Gamepad); return; }
        if (leftStick.LengthSquared() > 0.25f || rightStick.LengthSquared() > 0.25f) { UseDevice(InputDevice.Gamepad); return; }
        bool press = GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
        if (press && !(device == InputDevice.Touch && pointerOverUi)) { UseDevice(InputDevice.Mouse); return; }
        bool held = mouse[0] || mouse[1] || mouse[2];
        if (!held && device != InputDevice.Mouse && device != InputDevice.Keyboard && (mouseDelta.LengthSquared() > 64f || scrollDelta != 0))
            UseDevice(InputDevice.Mouse);
        else if (scrollDelta != 0 || lookDelta != Vector2.Zero) UseDevice(InputDevice.Mouse);
    }

    /// <summary>Ask the pad to rumble (ignored where no pad or no motor).</summary>
    public static void Rumble(float strength, float seconds)
    {
        if (strength > rumbleStrength) rumbleStrength = Mathf.Clamp01(strength);
        if (seconds > rumbleSeconds) rumbleSeconds = seconds;
    }

    /// <summary>Roll the current state into the previous one; call once after each frame.</summary>
    public static void EndFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Copy(pad, prevPad, pad.Length);
        if (anyLatch)
        {
            Array.Clear(keyDownLatch); Array.Clear(keyUpLatch); Array.Clear(mouseDownLatch); Array.Clear(mouseUpLatch);
            anyLatch = false;
        }
        prevMousePos = mousePos;
        lookDelta = Vector2.Zero;
        touchThisFrame = false;
        scrollDelta = 0;
        typed = "";
    }

    internal static void Reset()
    {
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(mouse); Array.Clear(prevMouse); Array.Clear(pad); Array.Clear(prevPad);
        Array.Clear(keyDownLatch); Array.Clear(keyUpLatch); Array.Clear(mouseDownLatch); Array.Clear(mouseUpLatch);
        anyLatch = touchThisFrame = false;
        mousePos = prevMousePos = lookDelta = default; leftStick = rightStick = virtualStick = default; scrollDelta = 0; typed = "";
        screenSize = new(1280, 720);
        device = InputDevice.Touch; deviceVersion = 0;
        cursorCaptured = false; padConnected = false; rumbleStrength = rumbleSeconds = 0;
        Bindings.ResetDefaults();
        ControlSettings.Reset();
    }
}
