using System.Numerics;

namespace Cellblock.Platform;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Quad }

/// <summary>Procedural surface patterns the renderer can draw on a material.</summary>
public enum SurfacePattern { None, Checker, Tiles, Bricks, Stripes, Concrete, Bars, Noise, Grid }

/// <summary>Surface look of a mesh.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.clear;
    public SurfacePattern pattern;
    /// <summary>How many times the pattern repeats per world unit.</summary>
    public float patternScale = 1f;
    public Color patternColor = new(0, 0, 0, 0.25f);
    /// <summary>0 = matte, 1 = shiny.</summary>
    public float gloss = 0.2f;
    /// <summary>Drawn without lighting (lasers, glows, UI-like props).</summary>
    public bool unlit;
    public Material(Color c, string? name = null) { color = c; this.name = name ?? "material"; }
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Base of things the 3D renderer draws; registered while enabled, so rendering never scans the scene.</summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer> active = new(512);
    internal int activeSlot = -1;
    /// <summary>Where the last two simulation states put it, for drawing between them.</summary>
    internal DrawnPose pose;
    public bool castShadows = true;
    /// <summary>How opaque the object is drawn: 1 as its material is, less to see through it (the camera fades the character it comes close to).</summary>
    public float opacity = 1f;
    protected override void OnEnable() => SlotList.Add(active, this, static r => ref r.activeSlot);
    protected override void OnDisable() => SlotList.Remove(active, this, static r => ref r.activeSlot);
    public static IReadOnlyList<Renderer> Active => active;
}

/// <summary>A primitive mesh drawn with a material at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Material material = new(Color.white);
    /// <summary>Alias used by content that swaps materials (outfits, laser on / off).</summary>
    public Material sharedMaterial { get => material; set => material = value; }
}

/// <summary>A polyline drawn as a glowing beam (lasers, aim lines).</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] points = Array.Empty<Vector3>();
    public int positionCount { get => points.Length; set { if (value != points.Length) Array.Resize(ref points, value); } }
    public float width = 0.05f;
    public Color color = Color.red;
    public bool useWorldSpace = true;
    public void SetPosition(int i, Vector3 p) => points[i] = p;
    public Vector3 GetPosition(int i) => points[i];
}

/// <summary>A mesh with vertices written by code (the guide arrow); drawn unlit with per-vertex colour.</summary>
public sealed class DynamicMeshRenderer : Renderer
{
    public Vector3[] vertices = new Vector3[256];
    public int vertexCount;
    /// <summary>Triangles as index triples.</summary>
    public ushort[] indices = new ushort[768];
    public int indexCount;
    public Color color = new(1f, 0.85f, 0.1f, 0.85f);
    /// <summary>Bumped by the writer after changing the arrays, so the renderer re-uploads.</summary>
    public int version;
    public bool useWorldSpace = true;
}

public enum CameraClear { Color, Sky }

/// <summary>A perspective (or top-down orthographic) camera. The enabled camera with the highest depth draws the screen.</summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> all = new();
    /// <summary>Where the last two simulation states put it, for drawing between them.</summary>
    internal DrawnPose pose;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f, farClipPlane = 300f;
    public float depth;
    public bool orthographic;
    public float orthographicSize = 10f;
    public Color backgroundColor = new(0.08f, 0.09f, 0.12f);
    public CameraClear clearFlags = CameraClear.Sky;
    /// <summary>When set, the camera draws into this texture (minimap) instead of the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>
    /// A texture camera renews its picture every this many frames, its drawing spread evenly over them; the texture
    /// shows the last whole picture in between (a new or resized texture is drawn whole at once).
    /// </summary>
    public int drawEvery = 1;

    protected override void OnEnable() => all.Add(this);
    protected override void OnDisable() => all.Remove(this);

    /// <summary>The camera that draws the screen: enabled, no target texture, highest depth; null when the scene has none.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.targetTexture != null) continue;
                if (best == null || c.depth >= best.depth) best = c;
            }
            return best;
        }
    }
    public static IReadOnlyList<Camera> All => all;

    /// <summary>Screen pixel of a world point (z is the distance in front of the camera; negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var local = transform.InverseTransformPoint(p);
        if (local.Z <= 1e-4f) return new Vector3(-1, -1, local.Z);
        float f = 0.5f * Screen.height / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3(Screen.width * 0.5f + local.X / local.Z * f, Screen.height * 0.5f - local.Y / local.Z * f, local.Z);
    }

    /// <summary>World-space ray through a screen pixel.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 px)
    {
        float f = 0.5f * Screen.height / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var d = new Vector3((px.X - Screen.width * 0.5f) / f, -(px.Y - Screen.height * 0.5f) / f, 1f);
        return (transform.position, Vector3.Normalize(transform.TransformDirection(d)));
    }
}

/// <summary>An off-screen target a camera draws into; shown by a RawImage.</summary>
public sealed class RenderTexture
{
    public readonly int width, height;
    public RenderTexture(int w, int h) { width = w; height = h; }
}

public enum LightKind { Directional, Point }

public sealed class Light : Behaviour
{
    internal static readonly List<Light> all = new();
    public LightKind kind = LightKind.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    protected override void OnEnable() => all.Add(this);
    protected override void OnDisable() => all.Remove(this);
    public static IReadOnlyList<Light> All => all;
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    public static Color ambient = new(0.35f, 0.36f, 0.42f);
    public static Color fogColor = new(0.08f, 0.09f, 0.12f);
    public static float fogDensity = 0.012f;
    /// <summary>Sky of a camera that clears to the sky: the colour high overhead and at the horizon.</summary>
    public static Color skyTop = new(0.25f, 0.35f, 0.55f), skyBottom = new(0.75f, 0.72f, 0.65f);
    /// <summary>Stars shown in that sky (0: none; up to <see cref="MaxStars"/>).</summary>
    public static int stars;
    public const int MaxStars = 400;
    internal static void Reset()
    {
        ambient = new(0.35f, 0.36f, 0.42f); fogColor = new(0.08f, 0.09f, 0.12f); fogDensity = 0.012f;
        skyTop = new(0.25f, 0.35f, 0.55f); skyBottom = new(0.75f, 0.72f, 0.65f); stars = 0;
    }
}
