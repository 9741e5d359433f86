using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>The points an arrow follows, in order (world space).</summary>
public sealed class ArrowPathDescription
{
    public List<Vector3> points = new();
}

/// <summary>
/// An arrow drawn flat on the ground along a point list: a ribbon that ends in a head. Edit <see cref="path"/>, then
/// <see cref="Rebuild"/>; with <see cref="hide"/> set the rebuild hides the arrow instead. The mesh arrays are reused,
/// so rebuilding every frame makes no garbage once they have grown to the path's size.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public ArrowPathDescription path = new();
    public bool hide;
    public float width = 0.38f;
    public float headLength = 0.9f;
    public float headWidth = 0.95f;
    /// <summary>Height above the points (keeps the ribbon off the floor).</summary>
    public float heightOffset = 0.05f;
    /// <summary>Length of path left bare at the start (under the character's feet).</summary>
    public float startGap = 0.6f;
    /// <summary>Longest stretch of path drawn.</summary>
    public float maxLength = 40f;
    public Color color = new(1f, 0.78f, 0.15f, 0.8f);
    private DynamicMeshRenderer? mesh;
    private Vector3[] pts = new Vector3[64];

    /// <summary>The ribbon's mesh, made on wake (null before).</summary>
    public DynamicMeshRenderer? Mesh => mesh;
    public bool isShown => mesh != null && mesh.enabled && mesh.vertexCount > 0;

    protected override void Awake() => MakeMesh();

    [MemberNotNull(nameof(mesh))]
    private void MakeMesh()
    {
        mesh = GetComponent<DynamicMeshRenderer>() ?? gameObject.AddComponent<DynamicMeshRenderer>();
        mesh.useWorldSpace = true;
        mesh.castShadows = false;
        mesh.color = color;
        mesh.enabled = false;
    }

    /// <summary>Build the arrow from the point list and show it, or hide it when <see cref="hide"/> is set.</summary>
    public void Rebuild()
    {
        if (mesh == null) MakeMesh();
        mesh.color = color;
        if (hide) { mesh.enabled = false; return; }
        int n = Trim();
        if (n < 2) { mesh.vertexCount = mesh.indexCount = 0; mesh.version++; mesh.enabled = false; return; }
        // body: two vertices per point with mitred joins; head: a triangle past the last point
        int verts = n * 2 + 3, idx = (n - 1) * 6 + 3;
        if (mesh.vertices.Length < verts) Array.Resize(ref mesh.vertices, Math.Max(verts, mesh.vertices.Length * 2));
        if (mesh.indices.Length < idx * 2) Array.Resize(ref mesh.indices, Math.Max(idx * 2, mesh.indices.Length * 2));
        var up = new Vector3(0, heightOffset, 0);
        float hw = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var dPrev = i > 0 ? (pts[i] - pts[i - 1]).Flat().NormalizedOrZero() : Vector3.Zero;
            var dNext = i < n - 1 ? (pts[i + 1] - pts[i]).Flat().NormalizedOrZero() : Vector3.Zero;
            var d = (dPrev + dNext).NormalizedOrZero();
            if (d == Vector3.Zero) d = dNext != Vector3.Zero ? dNext : dPrev;
            var side = new Vector3(d.Z, 0, -d.X);
            // mitre: keep the ribbon's width on sharp turns, within reason
            float k = 1f;
            if (dPrev != Vector3.Zero && dNext != Vector3.Zero)
            {
                float c = Vector3.Dot(new Vector3(dPrev.Z, 0, -dPrev.X), side);
                k = 1f / MathF.Max(0.5f, c);
            }
            mesh.vertices[i * 2] = pts[i] + up - side * hw * k;
            mesh.vertices[i * 2 + 1] = pts[i] + up + side * hw * k;
        }
        int w = 0;
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2;
            Tri(mesh.indices, a, a + 2, a + 1, ref w); Tri(mesh.indices, a + 1, a + 2, a + 3, ref w);
        }
        var last = pts[n - 1];
        var dir = (pts[n - 1] - pts[n - 2]).Flat().NormalizedOrZero();
        var s2 = new Vector3(dir.Z, 0, -dir.X);
        int h = n * 2;
        mesh.vertices[h] = last + up - s2 * headWidth * 0.5f;
        mesh.vertices[h + 1] = last + up + s2 * headWidth * 0.5f;
        mesh.vertices[h + 2] = last + up + dir * headLength;
        Tri(mesh.indices, h, h + 2, h + 1, ref w);
        mesh.vertexCount = verts;
        mesh.indexCount = w;
        mesh.version++;
        mesh.enabled = true;
    }

    private static void Tri(ushort[] ix, int a, int b, int c, ref int w)
    {
        // both windings, so the ribbon shows from above whatever the renderer culls
        ix[w++] = (ushort)a; ix[w++] = (ushort)b; ix[w++] = (ushort)c;
        ix[w++] = (ushort)a; ix[w++] = (ushort)c; ix[w++] = (ushort)b;
    }

    /// <summary>Copy the drawn stretch of the path: skip the start gap, stop at the maximum length, leave room for the head.</summary>
    private int Trim()
    {
        var src = path?.points;
        if (src == null || src.Count < 2) return 0;
        int n = 0;
        float skipped = 0, drawn = 0;
        Vector3 prev = src[0];
        bool started = startGap <= 0;
        if (started) Put(prev, ref n);
        for (int i = 1; i < src.Count; i++)
        {
            var p = src[i];
            float seg = Vector3.Distance(prev, p);
            if (!started)
            {
                if (skipped + seg <= startGap) { skipped += seg; prev = p; continue; }
                var q = prev + (p - prev) * ((startGap - skipped) / MathF.Max(seg, 1e-5f));
                Put(q, ref n); started = true;
                seg = Vector3.Distance(q, p); prev = q;
            }
            if (drawn + seg >= maxLength)
            {
                Put(prev + (p - prev) * ((maxLength - drawn) / MathF.Max(seg, 1e-5f)), ref n);
                break;
            }
            drawn += seg;
            Put(p, ref n);
            prev = p;
        }
        // pull the end back so the head's tip lands on the goal
        if (n >= 2)
        {
            var d = pts[n - 1] - pts[n - 2];
            float l = d.Length();
            if (l > headLength + 0.05f) pts[n - 1] -= d / l * headLength;
            else if (n > 2) n--;
        }
        return n;
    }

    private void Put(Vector3 p, ref int n)
    {
        if (n == pts.Length) Array.Resize(ref pts, n * 2);
        if (n > 0 && Vector3.DistanceSquared(pts[n - 1], p) < 1e-6f) return;
        pts[n++] = p;
    }
}
