/*
 * Draws the walkable cells and the agents' paths while switched on. NavigationSystem polls the key
 * in its early update, and SetVisible creates the single view once, then only activates or
 * deactivates its object. While shown, LateUpdate rebuilds the cell mesh when NavMesh.version
 * differs from the one last built, but rewrites the path lines each time, since agents move and
 * re-path without changing that version.
 */
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Debug overlay of the navigation mesh (walkable cells as translucent green strips) and every agent's path (lines through
/// its corners). Toggled with <see cref="ToggleKey"/> (F3) in any scene; created on first use.
/// </summary>
public sealed class NavMeshDebugView : Behaviour
{
    public static Key ToggleKey = Key.F3;
    public static bool Visible { get; private set; }
    private static NavMeshDebugView? current;
    // made in Awake, which runs before any update of the view
    private DynamicMeshRenderer mesh = null!;
    /// <summary>
    /// Pool indexed like the agent list; it grows to the highest agent count seen, and spare lines
    /// are disabled rather than destroyed.
    /// </summary>
    private readonly List<LineRenderer> lines = new();
    private int builtVersion = -1;

    internal static void PollToggle()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        SetVisible(!Visible);
    }

    public static void SetVisible(bool on)
    {
        Visible = on;
        // Hiding a view that was never made creates nothing.
        if (on && current == null)
        {
            using (Engine.BeginBuild())
            {
                var go = new GameObject("NavMeshDebugView");
                current = go.AddComponent<NavMeshDebugView>();
            }
        }
        if (current != null) current.gameObject.SetActive(on);
    }

    /// <summary>
    /// Dropping the reference on reset makes the next SetVisible(true) build a new view instead of
    /// reusing the old one.
    /// </summary>
    static NavMeshDebugView() => Engine.OnReset(static () => { current = null; Visible = false; });

    protected override void Awake()
    {
        var m = new GameObject("Cells", transform);
        mesh = m.AddComponent<DynamicMeshRenderer>();
        mesh.color = new Color(0.2f, 0.95f, 0.4f, 0.35f);
        mesh.castShadows = false;
    }

    protected override void LateUpdate()
    {
        NavMesh.EnsureBuilt();
        if (builtVersion != NavMesh.version) { builtVersion = NavMesh.version; BuildCells(); }
        var agents = NavigationSystem.agents;
        while (lines.Count < agents.Count)
        {
            var go = new GameObject("Path", transform);
            var lr = go.AddComponent<LineRenderer>();
            lr.width = 0.06f; lr.color = new Color(1f, 0.8f, 0.2f);
            lines.Add(lr);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var lr = lines[i];
            // A line needs two corners, so an agent without a path hides its line, as does a slot
            // past the last agent.
            if (i >= agents.Count || agents[i].path.count < 2) { if (lr.enabled) lr.enabled = false; continue; }
            var p = agents[i].path;
            lr.enabled = true;
            if (lr.positionCount != p.count) lr.positionCount = p.count;
            for (int k = 0; k < p.count; k++) lr.SetPosition(k, p[k] + new Vector3(0, 0.08f, 0));
        }
    }

    /// <summary>One quad per run of walkable cells in a row.</summary>
    private void BuildCells()
    {
        int w = NavMesh.width, h = NavMesh.height;
        float cs = NavMesh.CellSize;
        int quads = 0;
        for (int z = 0; z < h; z++)
        {
            int x = 0;
            while (x < w)
            {
                int k = z * w + x;
                if (!NavMesh.walkable[k]) { x++; continue; }
                // Heights are compared with the run's first cell, not the previous one, so slopes
                // split: at a rise of 0.004 per cell, a strip ends after three cells.
                float y = NavMesh.floorY[k] + 0.03f;
                int x0 = x;
                while (x < w && NavMesh.walkable[z * w + x] && MathF.Abs(NavMesh.floorY[z * w + x] + 0.03f - y) < 0.01f) x++;
                // Indices are ushort, so the mesh stops at 16250 quads (65000 vertices). The break
                // leaves only this row, but later rows stop at their first walkable cell too.
                if ((quads + 1) * 4 > 65000) break;
                Ensure(quads + 1);
                int v = quads * 4;
                // x is now one past the run: cells 2 to 4 give x0 = 2 and x = 5. The 0.04 inset
                // leaves a gap between neighbouring strips.
                float ax = NavMesh.originX + x0 * cs + 0.04f, bx = NavMesh.originX + x * cs - 0.04f;
                float az = NavMesh.originZ + z * cs + 0.04f, bz = NavMesh.originZ + (z + 1) * cs - 0.04f;
                mesh.vertices[v] = new Vector3(ax, y, az); mesh.vertices[v + 1] = new Vector3(bx, y, az);
                mesh.vertices[v + 2] = new Vector3(bx, y, bz); mesh.vertices[v + 3] = new Vector3(ax, y, bz);
                // both windings, so the strips show whichever way the renderer culls
                int i = quads * 12;
                mesh.indices[i] = (ushort)v; mesh.indices[i + 1] = (ushort)(v + 2); mesh.indices[i + 2] = (ushort)(v + 1);
                mesh.indices[i + 3] = (ushort)v; mesh.indices[i + 4] = (ushort)(v + 3); mesh.indices[i + 5] = (ushort)(v + 2);
                mesh.indices[i + 6] = (ushort)v; mesh.indices[i + 7] = (ushort)(v + 1); mesh.indices[i + 8] = (ushort)(v + 2);
                mesh.indices[i + 9] = (ushort)v; mesh.indices[i + 10] = (ushort)(v + 2); mesh.indices[i + 11] = (ushort)(v + 3);
                quads++;
            }
        }
        // The arrays may be longer than needed, so these counts mark the part in use.
        mesh.vertexCount = quads * 4;
        mesh.indexCount = quads * 12;
        mesh.version++;
    }

    /// <summary>
    /// Resizing keeps the quads already written, and at least doubling keeps reallocations rare.
    /// </summary>
    private void Ensure(int quads)
    {
        if (mesh.vertices.Length < quads * 4) Array.Resize(ref mesh.vertices, Math.Max(quads * 4, mesh.vertices.Length * 2));
        if (mesh.indices.Length < quads * 12) Array.Resize(ref mesh.indices, Math.Max(quads * 12, mesh.indices.Length * 2));
    }
}
