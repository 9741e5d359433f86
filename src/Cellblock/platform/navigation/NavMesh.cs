/*
 * Turns the level's static colliders into a grid of cells, each walkable or not and with one floor
 * height, and finds paths across it. Build makes the grid; CalculatePath and Raycast first call
 * EnsureBuilt, while the internal lookups read the grid as it stands, so their callers must have
 * it built. CalculatePath snaps both ends to walkable cells, Search fills the shared cellPath with
 * A*, and StringPull reduces those cells to the corners held by the caller's NavMeshPath. The
 * grid, search and heap arrays are static and reused, so builds and searches must not run at the
 * same time on several threads.
 */
using System.Numerics;

namespace Cellblock.Platform;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>
/// Corner points of a path over the navigation mesh, from the start to the goal. <see cref="corners"/> returns an array of
/// exactly the corner count; arrays are kept per length, so steady re-pathing allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    /// <summary>
    /// Only the first count entries belong to the current path. ClearCorners keeps the array, so
    /// later paths reuse its capacity.
    /// </summary>
    internal Vector3[] buffer = new Vector3[32];
    internal int count;
    /// <summary>
    /// Indexed by corner count, so lengths 1 to 64 are cached and longer paths get a new array. A
    /// cached array is overwritten when a later path of the same length is read: callers that keep
    /// corners across re-paths must copy them.
    /// </summary>
    private readonly Vector3[][] byLength = new Vector3[65][];
    /// <summary>
    /// Every change to buffer or count has to set this, or corners would go on returning the
    /// previous array.
    /// </summary>
    private bool dirty = true;
    private Vector3[] exact = Array.Empty<Vector3>();
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;

    public int cornerCount => count;

    public Vector3[] corners
    {
        get
        {
            if (!dirty) return exact;
            dirty = false;
            if (count == 0) return exact = Array.Empty<Vector3>();
            Vector3[] a;
            if (count < byLength.Length) a = byLength[count] ??= new Vector3[count];
            else a = new Vector3[count];
            Array.Copy(buffer, a, count);
            return exact = a;
        }
    }

    /// <summary>
    /// Reads the buffer without comparing to count, so the index must be below count; entries past
    /// it can be left over from a longer path.
    /// </summary>
    public Vector3 this[int i] => buffer[i];

    public void ClearCorners() { count = 0; dirty = true; status = NavMeshPathStatus.PathInvalid; }

    internal void Add(Vector3 p)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
        buffer[count++] = p;
        dirty = true;
    }

    /// <summary>
    /// Lets NavAgent shift the goal without a new search. On an empty path it does nothing.
    /// </summary>
    internal void SetLast(Vector3 p) { if (count > 0) { buffer[count - 1] = p; dirty = true; } }

    /// <summary>Length along the corners.</summary>
    public float Length()
    {
        // Measures in three dimensions, unlike NavAgent.remainingDistance, which ignores height.
        // Fewer than two corners give 0.
        float l = 0;
        for (int i = 1; i < count; i++) l += Vector3.Distance(buffer[i - 1], buffer[i]);
        return l;
    }
}

/// <summary>
/// A walkable grid over the level's floors: cells of <see cref="CellSize"/> are walkable where a floor lies under them and no
/// obstacle (grown by the agent radius) stands on them. Built from the enabled static colliders: flat, wide solid colliders
/// are floors; the other solid colliders that reach into walking height are obstacles. It rebuilds itself when static
/// scenery changes (a level switches on, a door collider turns off). Paths are A* over the cells with string-pulled corners.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    /// <summary>Agent radius the obstacles are grown by.</summary>
    public static float agentRadius = 0.4f;
    public static float CellSize { get; private set; } = 0.5f;
    /// <summary>How far a start or goal off the mesh is moved to the nearest walkable cell.</summary>
    public static float sampleDistance = 2.5f;
    /// <summary>Bumped after every rebuild.</summary>
    public static int version { get; private set; }

    /// <summary>
    /// A width of 0 means there is no mesh. Cell (x, z) is stored at z * width + x, and the arrays
    /// may be longer than width * height after a smaller rebuild.
    /// </summary>
    internal static int width, height;
    internal static float originX, originZ;
    internal static bool[] walkable = Array.Empty<bool>();
    /// <summary>
    /// Holds float.MinValue where no floor covers the cell. A cell blocked by an obstacle keeps its
    /// floor height.
    /// </summary>
    internal static float[] floorY = Array.Empty<float>();
    /// <summary>
    /// PhysicsWorld.StaticVersion at the last build; int.MinValue stands for no build yet.
    /// </summary>
    private static int builtForStatic = int.MinValue;
    private static int lastBuildFrame = -1;

    // search arrays, grown with the grid
    private static float[] g = Array.Empty<float>();
    private static int[] parent = Array.Empty<int>();
    /// <summary>
    /// g and parent are valid for a cell only when its stamp here equals the current searchStamp,
    /// which spares clearing the arrays before each search.
    /// </summary>
    private static int[] visitStamp = Array.Empty<int>();
    /// <summary>
    /// A cell whose stamp equals searchStamp has been expanded in this search and is not entered
    /// again.
    /// </summary>
    private static int[] closedStamp = Array.Empty<int>();
    private static int searchStamp;
    private static int[] heapNode = new int[1024];
    private static float[] heapKey = new float[1024];
    private static int heapCount;
    private static int[] cellPath = new int[256];

    /// <summary>Statistics for tools: path searches run and cells expanded.</summary>
    public static int searches, expanded;
    public static long searchTicks, pullTicks;

    static NavMesh() { Engine.OnReset(ResetAll); }

    internal static void ResetAll()
    {
        // Dropping walkable to length 0 makes the next Build with floors allocate the search
        // arrays again too, since their size is tied to it. Raising version makes agents treat the
        // paths they hold as outdated.
        width = height = 0; walkable = Array.Empty<bool>(); floorY = Array.Empty<float>();
        builtForStatic = int.MinValue; agentRadius = 0.4f; CellSize = 0.5f; version++;
        searches = expanded = 0; lastBuildFrame = -1;
    }

    /// <summary>Rebuild now from the enabled colliders (levels call this after switching their objects on; it also happens on its own).</summary>
    public static void Rebuild(float cellSize = 0.5f)
    {
        // Builds even when the static version is unchanged or a build already ran this frame,
        // unlike EnsureBuilt.
        CellSize = MathF.Max(0.1f, cellSize);
        Build();
    }

    /// <summary>
    /// When the per-frame limit holds a rebuild back, builtForStatic stays different, so the first
    /// query of a later frame does it. The limit does not apply while the grid is empty, so floors
    /// switched on later in the same frame are still picked up.
    /// </summary>
    internal static void EnsureBuilt()
    {
        if (builtForStatic == PhysicsWorld.StaticVersion) return;
        // at most one automatic rebuild per frame even if scenery keeps changing
        if (lastBuildFrame == Time.frameCount && width > 0) return;
        Build();
    }

    /// <summary>
    /// Judges by world bounds: a 4 x 0.2 x 4 slab is a floor, while a 1 x 1 x 1 crate is too tall
    /// and a 0.5 wide plank too narrow, so both go to the obstacle pass.
    /// </summary>
    private static bool IsFloor(in WorldShape s) => s.max.Y - s.min.Y <= 0.6f && s.max.X - s.min.X >= 0.9f && s.max.Z - s.min.Z >= 0.9f;

    private static void Build()
    {
        // Recorded before the early return for a level without floors, so such a level is not
        // rebuilt on every query.
        builtForStatic = PhysicsWorld.StaticVersion;
        lastBuildFrame = Time.frameCount;
        version++;
        var cols = PhysicsWorld.colliders;
        // The bounds start inverted. If no floor is found, minX stays above maxX, which is the
        // test for an empty mesh below.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.isTrigger || c.body != null || c.isProjectile) continue;
            // The shape is refreshed before its bounds are read; the floor pass below relies on
            // this and does not refresh again.
            c.RefreshShape();
            if (!IsFloor(c.shape)) continue;
            minX = MathF.Min(minX, c.shape.min.X); minZ = MathF.Min(minZ, c.shape.min.Z);
            maxX = MathF.Max(maxX, c.shape.max.X); maxZ = MathF.Max(maxZ, c.shape.max.Z);
        }
        if (minX > maxX) { width = height = 0; return; }
        // For example, a 400 x 400 floor at 0.5 needs 640,000 cells; 0.75 still gives about
        // 284,000, and 1.125 gives about 126,000, so 1.125 is used.
        float cs = CellSize;
        // keep the grid to a sane size on huge open levels
        while ((maxX - minX) / cs * ((maxZ - minZ) / cs) > 250_000) cs *= 1.5f;
        // Must be set before Range and CellCenter are called, because both convert with CellSize
        // and the origin.
        CellSize = cs;
        originX = minX; originZ = minZ;
        width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs));
        height = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs));
        int n = width * height;
        // The arrays only grow here. The search arrays share walkable's length, so one check
        // covers them all, and fresh zeroed stamps allow searchStamp to restart at 0 because
        // Search raises it before use.
        if (walkable.Length < n)
        {
            walkable = new bool[n]; floorY = new float[n];
            g = new float[n]; parent = new int[n]; visitStamp = new int[n]; closedStamp = new int[n];
            searchStamp = 0;
        }
        Array.Clear(walkable, 0, n);
        Array.Fill(floorY, float.MinValue, 0, n);
        // floors
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.isTrigger || c.body != null || c.isProjectile || !IsFloor(c.shape)) continue;
            ref var s = ref c.shape;
            Range(s.min.X, s.max.X, s.min.Z, s.max.Z, 0f, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = CellCenter(x, z);
                    if (s.kind == ShapeKind.Box)
                    {
                        // The cell centre is turned into the box's own axes, at the height of s.a
                        // so that only the ground offset counts. This drops cells that lie in the
                        // bounding rectangle of a rotated box but outside the box itself.
                        var l = Vector3.Transform(new Vector3(p.X, s.a.Y, p.Z) - s.a, s.invRot);
                        if (MathF.Abs(l.X) > s.half.X || MathF.Abs(l.Z) > s.half.Z) continue;
                    }
                    int k = z * width + x;
                    // A cell keeps one height, so where floors overlap the highest top wins: tops
                    // at 0 and 3 leave 3, and the lower floor cannot be walked there.
                    if (s.max.Y > floorY[k]) floorY[k] = s.max.Y;
                    walkable[k] = true;
                }
        }
        // obstacles, grown by the agent radius
        float r = agentRadius;
        // Has to follow the floor pass: it compares obstacles with the finished floor heights, and
        // a later floor would switch blocked cells on again.
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.isTrigger || c.body != null || c.isProjectile) continue;
            c.RefreshShape();
            ref var s = ref c.shape;
            if (IsFloor(s)) continue;
            Range(s.min.X, s.max.X, s.min.Z, s.max.Z, r, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = z * width + x;
                    if (!walkable[k]) continue;
                    float fy = floorY[k];
                    // With the floor at 0, a beam starting at 1.8 or higher and a kerb ending at
                    // 0.25 or lower are ignored, while a crate from 0 to 1 blocks.
                    if (s.min.Y >= fy + 1.8f || s.max.Y <= fy + 0.25f) continue; // overhead or a low step
                    var p = CellCenter(x, z);
                    bool blocked;
                    if (s.kind == ShapeKind.Box)
                    {
                        // Growing both half sizes in the box's own axes makes a wall of half
                        // thickness 0.1 with radius 0.4 block cell centres up to 0.5 from its
                        // middle.
                        var l = Vector3.Transform(new Vector3(p.X, s.a.Y, p.Z) - s.a, s.invRot);
                        blocked = MathF.Abs(l.X) <= s.half.X + r && MathF.Abs(l.Z) <= s.half.Z + r;
                    }
                    else
                    {
                        // Other shapes are handled as a segment from s.a to s.b with a radius. The
                        // nearest point is sought from 1 unit above the floor, clamped to the
                        // segment's height span, and then only the ground distance is compared:
                        // radius 0.5 plus agent 0.4 blocks within 0.9.
                        var q = Geometry.ClosestOnSegment(s.a, s.b, new Vector3(p.X, Math.Clamp(fy + 1f, MathF.Min(s.a.Y, s.b.Y), MathF.Max(s.a.Y, s.b.Y)), p.Z));
                        float dx = q.X - p.X, dz = q.Z - p.Z;
                        blocked = dx * dx + dz * dz <= (s.radius + r) * (s.radius + r);
                    }
                    if (blocked) walkable[k] = false;
                }
        }
    }

    /// <summary>
    /// Gives inclusive cell bounds clipped to the grid. With origin 0 and cells of 0.5, a span of
    /// 1.2 to 2.0 covers cells 2 to 4, and grown by 0.4 it covers 1 to 4. A span wholly outside
    /// gives a first cell above the last, so the callers' loops do not run.
    /// </summary>
    private static void Range(float minX, float maxX, float minZ, float maxZ, float grow, out int x0, out int x1, out int z0, out int z1)
    {
        float cs = CellSize;
        x0 = Math.Max(0, (int)MathF.Floor((minX - grow - originX) / cs));
        x1 = Math.Min(width - 1, (int)MathF.Floor((maxX + grow - originX) / cs));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - grow - originZ) / cs));
        z1 = Math.Min(height - 1, (int)MathF.Floor((maxZ + grow - originZ) / cs));
    }

    /// <summary>
    /// The height is left at 0; the overload taking a cell index fills in the floor height.
    /// </summary>
    internal static Vector3 CellCenter(int x, int z) => new(originX + (x + 0.5f) * CellSize, 0, originZ + (z + 0.5f) * CellSize);
    internal static Vector3 CellCenter(int k) { var p = CellCenter(k % width, k / width); p.Y = floorY[k]; return p; }

    /// <summary>Cell index under a world point, or -1 off the grid.</summary>
    internal static int CellOf(Vector3 p)
    {
        // Floor is needed because a plain cast rounds towards zero: a point 0.3 cells before the
        // origin would land in cell 0 instead of off the grid.
        int x = (int)MathF.Floor((p.X - originX) / CellSize), z = (int)MathF.Floor((p.Z - originZ) / CellSize);
        if (x < 0 || z < 0 || x >= width || z >= height) return -1;
        return z * width + x;
    }

    internal static bool IsWalkable(Vector3 p) { int k = CellOf(p); return k >= 0 && walkable[k]; }

    /// <summary>Nearest walkable cell within <paramref name="maxDistance"/>, or -1.</summary>
    internal static int Nearest(Vector3 p, float maxDistance)
    {
        int k = CellOf(p);
        if (k >= 0 && walkable[k]) return k;
        // Left unclipped, so a point beside the grid can still find cells along its edge.
        int cx = (int)MathF.Floor((p.X - originX) / CellSize), cz = (int)MathF.Floor((p.Z - originZ) / CellSize);
        // With a distance of 2.5 and cells of 0.5 this searches up to 5 rings.
        int rMax = (int)MathF.Ceiling(maxDistance / CellSize);
        int best = -1; float bestD = float.MaxValue;
        for (int r = 1; r <= rMax; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r) continue; // ring only
                    if (x < 0 || z < 0 || x >= width || z >= height) continue;
                    int i = z * width + x;
                    if (!walkable[i]) continue;
                    var c = CellCenter(x, z);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD) { bestD = d; best = i; }
                }
            // The first ring with a walkable cell ends the search, and the result is the closest
            // centre within that ring. Distance is measured to the centre, so a cell whose near
            // edge is in reach but whose centre is not gives -1.
            if (best >= 0) return bestD <= maxDistance * maxDistance ? best : -1;
        }
        return -1;
    }


    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path) => CalculatePath(from, to, path);

    /// <summary>Path from <paramref name="from"/> to <paramref name="to"/>; false (and no corners) when none exists.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        // Cleared first, so each failing return below leaves the path empty and PathInvalid.
        path.ClearCorners();
        EnsureBuilt();
        if (width == 0) return false;
        int s = Nearest(from, sampleDistance), t = Nearest(to, sampleDistance);
        if (s < 0 || t < 0) return false;
        // The exact position is kept when the point stands on its own walkable cell; a snapped
        // point uses the cell centre, as the position itself may be blocked or off the grid.
        var start = CellOf(from) == s ? new Vector3(from.X, floorY[s], from.Z) : CellCenter(s);
        var goal = CellOf(to) == t ? new Vector3(to.X, floorY[t], to.Z) : CellCenter(t);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = Search(s, t);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        searchTicks += t1 - t0;
        if (n == 0) return false;
        StringPull(start, goal, n, path);
        pullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        path.status = NavMeshPathStatus.PathComplete;
        return true;
    }

    // ---------------------------------------------------------------- A*

    /// <summary>Above 1 the search expands far fewer cells for paths that are a little longer before string pulling.</summary>
    private const float HeuristicWeight = 1.2f;

    /// <summary>
    /// Cost of the diagonal steps plus the remaining straight ones on an open grid. For 5 cells by
    /// 2 it is 5 + 0.414 * 2 = 5.83 cells, which at size 0.5 and weight 1.2 gives about 3.5.
    /// </summary>
    private static float Heuristic(int a, int b)
    {
        int ax = a % width, az = a / width, bx = b % width, bz = b / width;
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * CellSize * HeuristicWeight;
    }

    /// <summary>Cells from start to goal into <see cref="cellPath"/>; returns the count (0 = no path).</summary>
    private static int Search(int s, int t)
    {
        searches++;
        if (s == t) { cellPath[0] = s; return 1; }
        int st = ++searchStamp;
        // Before the stamp can overflow, both arrays are cleared and counting restarts at 1, so no
        // old stamp matches a new search.
        if (st == int.MaxValue) { Array.Clear(visitStamp); Array.Clear(closedStamp); searchStamp = st = 1; }
        heapCount = 0;
        // The parent of -1 ends the walk back from the goal.
        g[s] = 0; parent[s] = -1; visitStamp[s] = st;
        HeapPush(s, Heuristic(s, t));
        float cs = CellSize, diag = cs * 1.41421356f;
        int tx = t % width, tz = t / width;
        // Weighted step costs worked out once, so the loop gets the same estimate as Heuristic
        // without dividing for each neighbour.
        float hStraight = cs * HeuristicWeight, hDiag = 0.41421356f * cs * HeuristicWeight;
        while (heapCount > 0)
        {
            int cur = HeapPop();
            // A cell is pushed again whenever a cheaper route to it is found, and the older entry
            // stays in the heap. Only the first one popped counts.
            if (closedStamp[cur] == st) continue;
            closedStamp[cur] = st;
            expanded++;
            if (cur == t) break;
            int cx = cur % width, cz = cur / width;
            float gc = g[cur];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= width || nz >= height) continue;
                    int nk = nz * width + nx;
                    // Closed cells are never reopened, even if a cheaper route turns up; with a
                    // weight above 1 the path found may therefore not be the shortest.
                    if (!walkable[nk] || closedStamp[nk] == st) continue;
                    // no cutting corners past a blocked cell
                    if (dx != 0 && dz != 0 && (!walkable[cz * width + nx] || !walkable[nz * width + cx])) continue;
                    float ng = gc + (dx != 0 && dz != 0 ? diag : cs);
                    if (visitStamp[nk] == st && ng >= g[nk]) continue;
                    visitStamp[nk] = st; g[nk] = ng; parent[nk] = cur;
                    int hx = nx > tx ? nx - tx : tx - nx, hz = nz > tz ? nz - tz : tz - nz;
                    HeapPush(nk, ng + (hx > hz ? hx * hStraight + hz * hDiag : hz * hStraight + hx * hDiag));
                }
        }
        // The heap ran empty before the goal was expanded, so the goal cannot be reached from the
        // start.
        if (closedStamp[t] != st) return 0;
        int len = 0;
        // Parents lead from goal to start, so the length is counted first and the second walk
        // fills the array from its end, leaving the start at index 0.
        for (int k = t; k >= 0; k = parent[k]) len++;
        if (cellPath.Length < len) cellPath = new int[Math.Max(len, cellPath.Length * 2)];
        int w = len;
        for (int k = t; k >= 0; k = parent[k]) cellPath[--w] = k;
        return len;
    }

    private static void HeapPush(int node, float key)
    {
        if (heapCount == heapNode.Length) { Array.Resize(ref heapNode, heapCount * 2); Array.Resize(ref heapKey, heapCount * 2); }
        int i = heapCount++;
        // Parents with larger keys move down into the gap and the new entry is written once, where
        // the gap ends up.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapNode[i] = heapNode[p]; heapKey[i] = heapKey[p]; i = p;
        }
        heapNode[i] = node; heapKey[i] = key;
    }

    /// <summary>
    /// Needs at least one entry, which the loop in Search checks. The last entry is taken off the
    /// end and sunk from the root, moving the smaller child up at each level.
    /// </summary>
    private static int HeapPop()
    {
        int top = heapNode[0];
        int lastN = heapNode[--heapCount]; float lastK = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastK) break;
            heapNode[i] = heapNode[c]; heapKey[i] = heapKey[c]; i = c;
        }
        // When the popped entry was the only one, there is nothing to put back.
        if (heapCount > 0) { heapNode[i] = lastN; heapKey[i] = lastK; }
        return top;
    }

    // ---------------------------------------------------------------- corners

    private static void StringPull(Vector3 start, Vector3 goal, int n, NavMeshPath path)
    {
        // The start and goal are both added whatever happens between them, so a found path has at
        // least two corners and an agent can begin with corner 1.
        path.Add(start);
        var anchor = start;
        int k = 0;
        while (true)
        {
            if (LineWalkable(anchor, goal)) break;
            // The next cell is accepted without a line test, which guarantees progress. The run
            // then extends until the first centre out of sight: if 1 to 6 are visible from the
            // anchor and 7 is not, cell 6 becomes the corner and the next anchor.
            int j = k + 1;
            while (j + 1 < n && LineWalkable(anchor, CellCenter(cellPath[j + 1]))) j++;
            // Reached when the search gave one cell, as for a start and goal in the same cell; no
            // corner is needed between them.
            if (j >= n) break;
            var c = CellCenter(cellPath[j]);
            path.Add(c);
            anchor = c;
            k = j;
            if (k >= n - 1) break;
        }
        path.Add(goal);
    }

    /// <summary>Whether the straight segment stays on walkable cells (grid traversal; touching a blocked corner counts as blocked).</summary>
    public static bool Raycast(Vector3 a, Vector3 b) { EnsureBuilt(); return !LineWalkable(a, b); }

    internal static bool LineWalkable(Vector3 a, Vector3 b)
    {
        float cs = CellSize;
        // Works in cell units from here on, so cell borders lie at whole numbers.
        float ax = (a.X - originX) / cs, az = (a.Z - originZ) / cs, bx = (b.X - originX) / cs, bz = (b.Z - originZ) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walk(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        // tdx and tdz are the share of the segment needed to cross one cell, and tmx and tmz the
        // share at which the next border is met. From (0.5, 0.5) to (4.5, 2.5), tdx is 0.25 and
        // tdz 0.5, with first borders at 0.125 and 0.25, so x steps first. An axis without
        // movement gets MaxValue and is not stepped.
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue, tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.MaxValue;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.MaxValue;
        // One step per border is enough to arrive; the limit ends the loop if rounding makes the
        // walk miss the end cell.
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // through a cell corner: both side cells must be free
                if (!Walk(x + sx, z) || !Walk(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Walk(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// The bounds are tested first, since an x equal to width would otherwise read the first cell
    /// of the next row.
    /// </summary>
    private static bool Walk(int x, int z) => x >= 0 && z >= 0 && x < width && z < height && walkable[z * width + x];

    /// <summary>Floor height under a point (the point's own height off the mesh).</summary>
    internal static float HeightAt(Vector3 p)
    {
        int k = CellOf(p);
        return k >= 0 && walkable[k] ? floorY[k] : p.Y;
    }
}
