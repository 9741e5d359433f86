namespace Cellblock.Platform;

/// <summary>How the player's camera answers the mouse, the keys and the stick. The game sets these from its settings.</summary>
public static class ControlSettings
{
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f, MinCameraSpeed = 0.3f, MaxCameraSpeed = 2.5f;

    /// <summary>Multiplies mouse drag and mouse look.</summary>
    public static float MouseSensitivity { get; set; } = 1f;
    /// <summary>Mouse and stick up tilt the camera down instead of up.</summary>
    public static bool InvertY { get; set; }
    /// <summary>The cursor is captured in play and every mouse move turns the camera (besides right-drag).</summary>
    public static bool MouseLook { get; set; }
    /// <summary>Turn speed factor for keys and stick.</summary>
    public static float CameraSpeed { get; set; } = 1f;
    /// <summary>Walking forward without steering, the camera comes round behind the character (never with mouse look).</summary>
    public static bool EaseBehind { get; set; } = true;

    internal static void Reset() { MouseSensitivity = 1f; InvertY = false; MouseLook = false; CameraSpeed = 1f; EaseBehind = true; }
}
