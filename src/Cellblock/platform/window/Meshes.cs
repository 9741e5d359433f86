/*
 * Turns shape formulas into GPU meshes and keeps them in one flat table indexed by level and
 * shape. Load calls Build for a shape, Build picks a generator, the generator fills a Builder with
 * vertices and triangles, and Upload copies those lists to native memory and on to the GPU. Load
 * has to run with a GL context before Get returns anything drawable, and Unload releases what the
 * table holds. UploadWorld and CreateDynamic bypass both Builder and table, so their callers own
 * the meshes they return.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// The primitive meshes, generated once in code and uploaded to the GPU: unit cube, sphere (diameter 1),
/// cylinder and capsule (diameter 1, height 2), plane (10 x 10, facing +Y), cone (diameter 1, height 1,
/// centred, tip up) and quad (1 x 1 in XY, facing -Z).
/// Triangles wind counter-clockwise seen from outside (right-handed maths); the renderer mirrors the view,
/// so it culls front faces instead of back faces. Round shapes come in three levels of detail, for meshes
/// drawn large, small and tiny on screen (see <see cref="MeshDetail"/>).
/// </summary>
internal static class Meshes
{
    /// <summary>
    /// Row length of the table: a mesh sits at level * 7 + shape, so the PrimitiveShape values used
    /// here must stay within 0 to 6. With another shape this number has to grow, or its slot would
    /// land in the next level's row.
    /// </summary>
    private const int Shapes = 7;
    private static readonly Mesh[] shapes = new Mesh[Shapes * MeshDetail.Levels];
    public static bool Loaded { get; private set; }

    /// <summary>The full-detail mesh of a shape.</summary>
    public static Mesh Get(PrimitiveShape s) => shapes[(int)s];

    /// <summary>The mesh of a shape at a level of detail (0 full); shapes without round edges have one level.</summary>
    public static Mesh Get(PrimitiveShape s, int level) => shapes[Math.Clamp(level, 0, MeshDetail.Levels - 1) * Shapes + (int)s];

    /// <summary>
    /// Fills the table once; a second call returns at the guard, since uploading again would
    /// overwrite the only handles to the first meshes.
    /// </summary>
    public static void Load()
    {
        if (Loaded) return;
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            int at = level * Shapes;
            foreach (var s in new[] { PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Cone })
                shapes[at + (int)s] = Upload(Build(s, level));
        }
        var cube = Upload(Build(PrimitiveShape.Cube, 0));
        var plane = Upload(Build(PrimitiveShape.Plane, 0));
        var quad = Upload(Build(PrimitiveShape.Quad, 0));
        // The flat-sided shapes are uploaded once and the same handle is copied into each level's
        // row, so Get needs no special case for them. Unload has to allow for these repeats.
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            shapes[level * Shapes + (int)PrimitiveShape.Cube] = cube;
            shapes[level * Shapes + (int)PrimitiveShape.Plane] = plane;
            shapes[level * Shapes + (int)PrimitiveShape.Quad] = quad;
        }
        Loaded = true;
    }

    public static void Unload()
    {
        if (!Loaded) return;
        // Cube, plane and quad appear once per level under the same vertex array id. Remembering
        // the ids already released keeps their buffers from being freed twice.
        var done = new HashSet<uint>();
        for (int i = 0; i < shapes.Length; i++)
            if (done.Add(shapes[i].VaoId)) Raylib.UnloadMesh(shapes[i]);
        // Lets Load build everything again; until then the table still holds the released handles,
        // so Get must not be used for drawing.
        Loaded = false;
    }

    // ------------------------------------------------------------ building

    /// <summary>A shape's vertices at a level of detail (round shapes only have levels), as the uploaded meshes hold them.</summary>
    internal static Builder Build(PrimitiveShape s, int level)
    {
        level = Math.Clamp(level, 0, MeshDetail.Levels - 1);
        int slices = MeshDetail.Slices[level];
        return s switch
        {
            PrimitiveShape.Sphere => Sphere(0.5f, 0f, 0f, slices, MeshDetail.Stacks[level]),
            PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, slices, capsule: false),
            PrimitiveShape.Capsule => Cylinder(0.5f, 2f, slices, capsule: true, capStacks: MeshDetail.CapsuleStacks[level]),
            PrimitiveShape.Cone => Cone(0.5f, 1f, slices),
            PrimitiveShape.Plane => Plane(10f, 10),
            PrimitiveShape.Quad => QuadXY(),
            _ => Cube(),
        };
    }

    /// <summary>
    /// Vertex data under construction. Positions, normals and texture coordinates are parallel
    /// lists that Vertex extends together, and the index it returns is what Tri expects.
    /// </summary>
    internal sealed class Builder
    {
        public readonly List<Vector3> pos = new(), nrm = new();
        public readonly List<Vector2> uv = new();
        public readonly List<ushort> idx = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nrm.Add(n); uv.Add(t); return pos.Count - 1; }

        /// <summary>Add a triangle, flipping it if needed so it winds counter-clockwise around its vertices' normals.</summary>
        public void Tri(int a, int b, int c)
        {
            // The cross product points to the side from which a, b, c run counter-clockwise; if
            // that opposes the summed normals, swapping b and c reverses it. For a plane cell,
            // edges (1,0,0) and (1,0,1) give (0,-1,0), which is against the +Y normal, so the
            // triangle is flipped. Generators can therefore pass corners in either direction, but
            // their normals must point outwards.
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            var n = nrm[a] + nrm[b] + nrm[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            // Indices are 16 bits wide, so one builder can address at most 65,536 vertices; a
            // larger index would wrap in the cast.
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }

        /// <summary>
        /// The corners must follow the outline, because the two triangles share the p0 to p2
        /// diagonal. The four vertices are new on each call, so neighbouring quads keep their own
        /// flat normals.
        /// </summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            int a = Vertex(p0, n, new(0, 0)), b = Vertex(p1, n, new(1, 0)), c = Vertex(p2, n, new(1, 1)), d = Vertex(p3, n, new(0, 1));
            Tri(a, b, c); Tri(a, c, d);
        }
    }

    internal static Builder Cube()
    {
        // Six quads give 24 vertices and 36 indices; corners are not shared between faces, which
        // keeps the edges hard under lighting.
        var m = new Builder();
        for (int axis = 0; axis < 3; axis++)
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                var n = Vector3.Zero;
                if (axis == 0) n.X = sgn; else if (axis == 1) n.Y = sgn; else n.Z = sgn;
                // two axes spanning the face
                var u = axis == 0 ? Vector3.UnitY : Vector3.UnitX;
                var v = axis == 2 ? Vector3.UnitY : Vector3.UnitZ;
                var c = n * 0.5f;
                m.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
            }
        return m;
    }

    /// <summary>A sphere; with a gap it becomes the two halves of a capsule around a cylinder of that length.</summary>
    internal static Builder Sphere(float r, float gap, float yOffset, int slices, int stacks, Builder? into = null)
    {
        var m = into ?? new Builder();
        // Rings are addressed by the index of their first vertex, so the sphere can be appended to
        // a builder that already holds a cylinder's side.
        int start = m.pos.Count;
        // stacks + 2 rings when split so both hemispheres get an equator ring
        var rows = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks; // 0 = top
            float y = MathF.Cos(phi), rr = MathF.Sin(phi);
            // Moves the upper half up and the lower half down by half the gap. For the capsule,
            // gap 1 and radius 0.5 put the poles at y = 1 and y = -1. A split needs an even stack
            // count, because only then does ring stacks / 2 lie on the equator.
            float off = gap > 0 ? (i <= stacks / 2 ? gap * 0.5f : -gap * 0.5f) : 0;
            if (gap > 0 && i == stacks / 2)
            {
                // equator twice: once for each hemisphere
                rows.Add(Ring(m, r, rr, y, off + yOffset, slices, i / (float)stacks));
                rows.Add(Ring(m, r, rr, y, -off + yOffset, slices, i / (float)stacks));
                continue;
            }
            rows.Add(Ring(m, r, rr, y, off + yOffset, slices, i / (float)stacks));
        }
        for (int k = 0; k + 1 < rows.Count; k++)
        {
            if (gap > 0 && k == stacks / 2) continue; // between the two equator copies: the cylinder fills it
            int a0 = rows[k], a1 = rows[k + 1];
            for (int s = 0; s < slices; s++)
            {
                int p = a0 + s, q = a0 + s + 1, r0 = a1 + s, r1 = a1 + s + 1;
                // At a pole all points of the ring coincide, so one triangle of each cell there
                // has no area. The first strip drops the one with two corners on the top pole, the
                // last strip the one with two on the bottom pole.
                if (k != 0) m.Tri(p, r0, q);
                if (k + 2 != rows.Count) m.Tri(q, r0, r1);
            }
        }
        _ = start;
        return m;
    }

    /// <summary>
    /// Adds slices + 1 vertices: the last repeats the first position with u = 1 instead of 0, so a
    /// texture does not run backwards across the seam.
    /// </summary>
    private static int Ring(Builder m, float r, float rr, float y, float yOff, int slices, float v)
    {
        int first = m.pos.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.Tau * s / slices;
            var n = new Vector3(MathF.Cos(th) * rr, y, MathF.Sin(th) * rr);
            m.Vertex(n * r + new Vector3(0, yOff, 0), SafeNormal(n), new(s / (float)slices, v));
        }
        return first;
    }

    /// <summary>
    /// Normalizing a zero-length vector would give NaN, so a vector shorter than 0.0001 becomes
    /// straight up.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(n);

    internal static Builder Cylinder(float r, float h, int slices, bool capsule, int capStacks = 16)
    {
        var m = new Builder();
        // Half the length of the straight side. With h = 2 and r = 0.5 a plain cylinder gets 1,
        // while a capsule gets 0.5 because its hemispheres add r at both ends; a capsule therefore
        // needs h of at least 2r.
        float half = capsule ? h * 0.5f - r : h * 0.5f;
        int side = m.pos.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.Tau * s / slices;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            m.Vertex(n * r + new Vector3(0, -half, 0), n, new(s / (float)slices, 0));
            m.Vertex(n * r + new Vector3(0, half, 0), n, new(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            // Vertices alternate bottom, top around the side, so a and b are this slice's bottom
            // and top, c and d the next one's.
            int a = side + s * 2, b = a + 1, c = a + 2, d = a + 3;
            m.Tri(a, c, b); m.Tri(b, c, d);
        }
        if (capsule) return Sphere(r, half * 2, 0, slices, capStacks, m);
        // The flat caps get rings of their own with vertical normals; reusing the side's vertices
        // would shade the rim as if it were rounded.
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            var n = new Vector3(0, sgn, 0);
            int centre = m.Vertex(new Vector3(0, half * sgn, 0), n, new(0.5f, 0.5f));
            int ring = m.pos.Count;
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices;
                m.Vertex(new Vector3(MathF.Cos(th) * r, half * sgn, MathF.Sin(th) * r), n, new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int s = 0; s < slices; s++) m.Tri(centre, ring + s, ring + s + 1);
        }
        return m;
    }

    internal static Builder Cone(float r, float h, int slices)
    {
        var m = new Builder();
        // The side falls by h while moving out by r, so its normal rises r / h for each unit
        // outwards: 0.5 here, about 0.447 once normalized.
        float slope = r / h;
        for (int s = 0; s < slices; s++)
        {
            float t0 = MathF.Tau * s / slices, t1 = MathF.Tau * (s + 1) / slices, tm = (t0 + t1) * 0.5f;
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), slope, MathF.Sin(t)));
            int a = m.Vertex(new Vector3(MathF.Cos(t0) * r, -h * 0.5f, MathF.Sin(t0) * r), N(t0), new(0, 0));
            int b = m.Vertex(new Vector3(MathF.Cos(t1) * r, -h * 0.5f, MathF.Sin(t1) * r), N(t1), new(1, 0));
            // The tip has no single normal, so each slice has its own tip vertex, with the normal
            // of the slice's middle angle.
            int c = m.Vertex(new Vector3(0, h * 0.5f, 0), N(tm), new(0.5f, 1));
            m.Tri(a, b, c);
        }
        var down = -Vector3.UnitY;
        int centre = m.Vertex(new Vector3(0, -h * 0.5f, 0), down, new(0.5f, 0.5f));
        int ring = m.pos.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.Tau * s / slices;
            m.Vertex(new Vector3(MathF.Cos(th) * r, -h * 0.5f, MathF.Sin(th) * r), down, new(0.5f, 0.5f));
        }
        for (int s = 0; s < slices; s++) m.Tri(centre, ring + s, ring + s + 1);
        return m;
    }

    internal static Builder Plane(float size, int cells)
    {
        // Cells do not share vertices: 10 cells a side make 100 quads and 400 vertices, and a
        // texture repeats in each cell. Above 128 cells a side the 16-bit indices no longer
        // suffice.
        var m = new Builder();
        float h = size * 0.5f, step = size / cells;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float x0 = -h + i * step, z0 = -h + j * step;
                m.Quad(new(x0, 0, z0), new(x0 + step, 0, z0), new(x0 + step, 0, z0 + step), new(x0, 0, z0 + step), Vector3.UnitY);
            }
        return m;
    }

    internal static Builder QuadXY()
    {
        var m = new Builder();
        var n = -Vector3.UnitZ;
        m.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), n);
        return m;
    }

    // ------------------------------------------------------------ upload

    private static unsafe Mesh Upload(Builder b)
    {
        var mesh = new Mesh { VertexCount = b.pos.Count, TriangleCount = b.idx.Count / 3 };
        // Raylib.UnloadMesh frees these arrays along with the GPU buffers, so they must come from
        // the native heap, not from managed memory.
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(b.pos.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(b.pos.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(b.pos.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(b.idx.Count * sizeof(ushort)));
        for (int i = 0; i < b.pos.Count; i++)
        {
            mesh.Vertices[i * 3] = b.pos[i].X; mesh.Vertices[i * 3 + 1] = b.pos[i].Y; mesh.Vertices[i * 3 + 2] = b.pos[i].Z;
            mesh.Normals[i * 3] = b.nrm[i].X; mesh.Normals[i * 3 + 1] = b.nrm[i].Y; mesh.Normals[i * 3 + 2] = b.nrm[i].Z;
            mesh.TexCoords[i * 2] = b.uv[i].X; mesh.TexCoords[i * 2 + 1] = b.uv[i].Y;
        }
        for (int i = 0; i < b.idx.Count; i++) mesh.Indices[i] = b.idx[i];
        // Writes the GPU ids into the struct, so the copy returned has to be taken after this
        // call.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh of vertices already in world space (merged scenery), uploaded once.</summary>
    public static unsafe Mesh UploadWorld(float[] positions, float[] normals, int vertexCount, ushort[] indices, int indexCount)
    {
        // The counts decide how much is used, so the arrays may be longer, as reused buffers are;
        // shorter ones make AsSpan throw. Indices are relative to this mesh's own vertices.
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(vertexCount * 3 * sizeof(float)));
        // Zeroed because no texture coordinates are supplied and plain Alloc leaves its memory
        // uninitialised.
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(indexCount * sizeof(ushort)));
        positions.AsSpan(0, vertexCount * 3).CopyTo(new Span<float>(mesh.Vertices, vertexCount * 3));
        normals.AsSpan(0, vertexCount * 3).CopyTo(new Span<float>(mesh.Normals, vertexCount * 3));
        indices.AsSpan(0, indexCount).CopyTo(new Span<ushort>(mesh.Indices, indexCount));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh with room for <paramref name="maxVertices"/> and <paramref name="maxIndices"/>, updated in place by code.</summary>
    public static unsafe Mesh CreateDynamic(int maxVertices, int maxIndices)
    {
        // The counts are the full capacity. All indices start at zero, so the triangles have no
        // area and nothing shows until the caller writes real data.
        var mesh = new Mesh { VertexCount = maxVertices, TriangleCount = maxIndices / 3 };
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(maxVertices * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(maxVertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(maxVertices * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(maxIndices * sizeof(ushort)));
        // Normals start as +Y, so a caller that only updates positions still has unit normals for
        // lighting.
        for (int i = 0; i < maxVertices; i++) mesh.Normals[i * 3 + 1] = 1f;
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}
