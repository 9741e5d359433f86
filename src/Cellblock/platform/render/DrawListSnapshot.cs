using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// What the main camera's view holds, as a flat list a plain renderer can replay: every drawn primitive with its
/// world matrix and colour, the camera, and how many point lights shade it. The render benchmark draws the same
/// list with a bare lit shader to compare against the game's renderer.
/// </summary>
internal sealed class DrawListSnapshot
{
    public struct Item
    {
        public PrimitiveShape shape;
        public Matrix4x4 world;
        public Color color;
    }

    public Item[] items = new Item[256];
    public int count;
    public ViewFrustum frustum;
    public int pointLights;
    public bool hasCamera;

    /// <summary>Fill from the registered renderers and lights as the main camera sees them at this aspect ratio.</summary>
    public void Capture(float aspect)
    {
        count = 0;
        var cam = Camera.main;
        hasCamera = cam != null;
        if (cam != null) frustum = ViewFrustum.Of(cam, aspect);
        var list = Renderer.active;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.material is not { } m) continue;
            if (m.color.a <= 0.001f && m.emission.a <= 0.001f) continue; // the game skips what cannot show
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = new Item { shape = mr.shape, world = mr.transform.localToWorldMatrix, color = m.color };
        }
        int points = 0;
        var lights = Light.all;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].isActiveAndEnabled && lights[i].kind == LightKind.Point) points++;
        pointLights = Math.Min(points, GraphicsSettings.PointLights);
    }
}
