using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// What a window's event polls saw between two frames. A window library that keeps only each button's state at its
/// latest poll loses a click made between two frames' polls, so the host polls again while it waits and between its
/// passes. Each poll also clears the queues of keys and characters and the wheel and motion figures, so everything
/// a poll saw is gathered here and handed to the frame in one piece.
/// </summary>
public sealed class EventSampler
{
    public const int Buttons = 3;
    private readonly bool[] down = new bool[Buttons], pressed = new bool[Buttons], released = new bool[Buttons];
    private readonly int[] keys = new int[64], chars = new int[64];
    private int keyCount, charCount;

    /// <summary>Wheel movement and relative motion gathered since the frame last read them.</summary>
    public float Wheel { get; private set; }
    public Vector2 Motion { get; private set; }

    /// <summary>The state of mouse button <paramref name="b"/> at a poll.</summary>
    public void Button(int b, bool isDown)
    {
        if (isDown && !down[b]) pressed[b] = true;
        else if (!isDown && down[b]) released[b] = true;
        down[b] = isDown;
    }

    public void Key(int code) { if (code != 0 && keyCount < keys.Length) keys[keyCount++] = code; }
    public void Char(int code) { if (code != 0 && charCount < chars.Length) chars[charCount++] = code; }
    public void Add(float wheel, Vector2 motion) { Wheel += wheel; Motion += motion; }

    /// <summary>Whether button <paramref name="b"/> went down and came up again since the frame last read it and is up now: a whole click.</summary>
    public bool ClickedWithin(int b) => pressed[b] && released[b] && !down[b];

    public bool IsDown(int b) => down[b];
    public int KeyCount => keyCount;
    public int KeyAt(int i) => keys[i];
    public int CharCount => charCount;
    public int CharAt(int i) => chars[i];

    /// <summary>The frame has read everything: start gathering for the next one (button states carry over).</summary>
    public void Consumed()
    {
        Array.Clear(pressed); Array.Clear(released);
        keyCount = charCount = 0;
        Wheel = 0f; Motion = Vector2.Zero;
    }

    /// <summary>Forget everything, held buttons included (focus lost).</summary>
    public void Reset() { Consumed(); Array.Clear(down); }
}
