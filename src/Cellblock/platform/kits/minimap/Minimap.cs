using System.Numerics;

namespace Cellblock.Platform;

/// <summary>A top-down camera that follows a target and renders into a texture shown on the HUD.</summary>
public class Minimap : Behaviour
{
    /// <summary>What the map follows; unset, the map stays where it is.</summary>
    public Transform? target;
    public float height = 30f;
    public float viewSize = 14f;
    public bool rotateWithTarget;
    /// <summary>The map's camera and what it draws into: made on wake when the scene gives none.</summary>
    public Camera? mapCamera;
    public RenderTexture? texture;

    protected override void Awake()
    {
        texture ??= new RenderTexture(256, 256);
        if (mapCamera == null)
        {
            var go = new GameObject("MinimapCamera", transform);
            mapCamera = go.AddComponent<Camera>();
        }
        mapCamera.orthographic = true;
        mapCamera.orthographicSize = viewSize;
        mapCamera.targetTexture = texture;
        mapCamera.depth = -10;
        // the map moves a few pixels a frame at most: every other frame keeps it smooth at half the cost
        mapCamera.drawEvery = 2;
        mapCamera.clearFlags = CameraClear.Color;
        mapCamera.backgroundColor = new Color(0.1f, 0.12f, 0.15f);
    }

    public void SetTarget(Transform? t) => target = t;

    protected override void LateUpdate()
    {
        if (target == null || mapCamera == null) return;
        var p = target.position;
        mapCamera.transform.position = new Vector3(p.X, p.Y + height, p.Z);
        float yaw = rotateWithTarget ? target.eulerAngles.Y : 0f;
        mapCamera.transform.rotation = Vec.Euler(90f, yaw, 0f);
    }
}
