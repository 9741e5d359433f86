using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Levels;

/// <summary>
/// A soft key light that rides just above and ahead of the view on night levels, so the player and the enemies in
/// front of the camera stay readable against the dark. It lives with its level and follows the drawing camera.
/// </summary>
public sealed class CameraKeyLight : Behaviour
{
    public Transform? follow;

    /// <summary>Adds the key light to a level.</summary>
    public static Light Add(LevelBuilder b, Color color, float intensity = 0.75f, float range = 11f)
    {
        var go = new GameObject("CameraKeyLight", b.T);
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Point; l.color = color; l.intensity = intensity; l.range = range;
        go.AddComponent<CameraKeyLight>();
        return l;
    }

    protected override void LateUpdate()
    {
        if (follow == null || !follow.gameObject.ActiveInHierarchy) follow = Camera.main?.transform;
        if (follow == null) return;
        transform.position = follow.position + new Vector3(0, 0.6f, 0) + follow.forward * 1.5f;
    }
}
