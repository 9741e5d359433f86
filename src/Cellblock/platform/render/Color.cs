/*
 * Colours are immutable values: each operation returns a new one, and only Lerp limits its input,
 * so components can leave 0..1. Screen is separate shared state, whose size setter also hands the
 * size to Input.
 */
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        int v(int i) => Convert.ToInt32(s.Substring(i, 2), 16);
        return Rgb(v(0), v(2), v(4), s.Length >= 8 ? v(6) : 255);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Alpha stays as it is, so brightening never changes opacity; a k above 1 can push channels
    /// past 1.
    /// </summary>
    public Color Scaled(float k) => new(r * k, g * k, b * k, a);
    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp, a t outside 0..1 would extrapolate beyond both colours.
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public Vector4 ToVector4() => new(r, g, b, a);

    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), clear = new(0, 0, 0, 0);
    public static readonly Color red = new(0.9f, 0.15f, 0.15f), green = new(0.2f, 0.8f, 0.3f), blue = new(0.2f, 0.4f, 0.95f);
    /// <summary>
    /// Static fields initialise in textual order, so grey must stay ahead of gray, which would
    /// otherwise copy a zeroed colour.
    /// </summary>
    public static readonly Color yellow = new(1f, 0.85f, 0.1f), grey = new(0.5f, 0.5f, 0.5f), gray = grey;
    public static readonly Color orange = new(1f, 0.55f, 0.1f), cyan = new(0.2f, 0.85f, 0.95f), magenta = new(0.9f, 0.2f, 0.8f);

    /// <summary>
    /// Exact comparison without tolerance: Rgb(128, 128, 128) is about 0.502 and differs from grey.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>Window size in pixels (the headless host uses 1280 x 720).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; set; }
    /// <summary>
    /// Both sides are held to at least 1, so a 0 x 0 window reads as 1 x 1 and dividing by height
    /// stays finite.
    /// </summary>
    internal static void Set(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); Input.screenSize = new(width, height); }
    internal static void Reset() { width = 1280; height = 720; fullScreen = false; }
}
