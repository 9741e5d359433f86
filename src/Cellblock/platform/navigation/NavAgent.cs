using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Moves its object over the navigation mesh towards <see cref="destination"/>: follows the path corners at <see cref="speed"/>,
/// turns to face its motion, stops within <see cref="stoppingDistance"/>, and keeps clear of other agents.
/// Re-paths only when the goal moves to another mesh cell (or the mesh changed, or it was pushed off its path),
/// so setting the destination every frame is cheap.
/// </summary>
public sealed class NavAgent : Behaviour, IPhysicsBody
{
    public float speed = 3.5f;
    public float angularSpeed = 540f;
    public float acceleration = 16f;
    public float stoppingDistance;
    public float radius = 0.4f;
    public float baseOffset;
    public bool updateRotation = true;
    public bool updatePosition = true;
    public bool autoBraking = true;
    public bool isStopped;
    public Vector3 velocity;

    public readonly NavMeshPath path = new();
    private Vector3 dest;
    private bool hasDest;
    private int goalCell = -1, pathMeshVersion = -1, corner = 1;
    internal int slot = -1;
    /// <summary>This agent's entry in the frame's neighbour grid (stale once another frame's grid is built).</summary>
    internal int gridIndex = -1;

    public Vector3 destination { get => dest; set => SetDestination(value); }
    public bool hasPath => path.count > 0;

    public bool isOnNavMesh
    {
        get
        {
            NavMesh.EnsureBuilt();
            if (NavMesh.width == 0) return false;
            return NavMesh.Nearest(transform.position, NavMesh.CellSize * 1.5f) >= 0;
        }
    }

    /// <summary>Distance left along the path (0 without a path).</summary>
    public float remainingDistance
    {
        get
        {
            if (path.count == 0) return 0f;
            var p = transform.position;
            int c = Math.Min(corner, path.count - 1);
            float d = Vec.FlatDistance(p, path[c]);
            for (int i = c + 1; i < path.count; i++) d += Vec.FlatDistance(path[i - 1], path[i]);
            return d;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        dest = target;
        hasDest = true;
        NavMesh.EnsureBuilt();
        if (NavMesh.width == 0) { path.ClearCorners(); return false; }
        int cell = NavMesh.Nearest(target, NavMesh.sampleDistance);
        if (cell < 0) { path.ClearCorners(); goalCell = -1; return false; }
        bool same = cell == goalCell && pathMeshVersion == NavMesh.version && path.count > 0 && !OffPath();
        if (same)
        {
            // same goal cell: just move the end point
            if (NavMesh.CellOf(target) == cell) path.SetLast(new Vector3(target.X, NavMesh.floorY[cell], target.Z));
            return true;
        }
        if (pathMeshVersion == NavMesh.version && path.count >= 2 && NavMesh.CellOf(target) == cell && !OffPath())
        {
            // the goal moved a little: when the last leg can reach it in a straight line, no search is needed
            var from = corner >= path.count - 1 ? transform.position : path[path.count - 2];
            var end = new Vector3(target.X, NavMesh.floorY[cell], target.Z);
            if (NavMesh.LineWalkable(from, end))
            {
                goalCell = cell;
                path.SetLast(end);
                return true;
            }
        }
        goalCell = cell;
        pathMeshVersion = NavMesh.version;
        corner = 1;
        return NavMesh.CalculatePath(transform.position, target, path);
    }

    private bool OffPath()
    {
        // far from the segment being walked: the agent was pushed; plan again
        int c = Math.Min(corner, path.count - 1);
        if (c <= 0) return false;
        var p = transform.position;
        var q = Geometry.ClosestOnSegment(path[c - 1], path[c], p);
        return Vec.FlatDistance(p, q) > 1.5f;
    }

    public void ResetPath() { path.ClearCorners(); hasDest = false; goalCell = -1; velocity = Vector3.Zero; }

    public bool Warp(Vector3 position)
    {
        ResetPath();
        transform.position = position;
        NavMesh.EnsureBuilt();
        return isOnNavMesh;
    }

    public void Move(Vector3 offset) => transform.position += offset;

    protected override void OnEnable()
    {
        PhysicsWorld.Ensure();
        PhysicsWorld.RefreshBodies(gameObject);
        NavigationSystem.Ensure();
        SlotList.Add(NavigationSystem.agents, this, static a => ref a.slot);
    }

    protected override void OnDisable()
    {
        SlotList.Remove(NavigationSystem.agents, this, static a => ref a.slot);
        NavigationSystem.Leave(this);
    }

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        var t = transform;
        var pos = t.position;
        Vector3 desired = Vector3.Zero;
        if (!isStopped && path.count > 1 && hasDest)
        {
            // advance past corners already reached
            while (corner < path.count - 1 && Vec.FlatDistance(pos, path[corner]) < 0.15f) corner++;
            float remain = remainingDistance;
            if (remain > MathF.Max(stoppingDistance, 0.02f))
            {
                var to = (path[Math.Min(corner, path.count - 1)] - pos).Flat();
                float l = to.Length();
                float sp = speed;
                if (autoBraking && corner >= path.count - 1) sp = MathF.Min(sp, MathF.Sqrt(2f * acceleration * MathF.Max(0, remain - stoppingDistance)) + 0.2f);
                if (l > 1e-5f) desired = to / l * sp;
            }
        }
        if (isStopped) velocity = Vec.MoveTowards(velocity, Vector3.Zero, acceleration * 2f * dt);
        else velocity = Vec.MoveTowards(velocity, desired, acceleration * dt);
        if (!updatePosition) return;
        var step = velocity * dt + NavigationSystem.Separation(this, pos) * dt;
        var next = pos + step;
        if (NavMesh.width > 0 && !NavMesh.IsWalkable(next))
        {
            // slide along the blocked edge
            var nx = new Vector3(next.X, pos.Y, pos.Z);
            var nz = new Vector3(pos.X, pos.Y, next.Z);
            if (NavMesh.IsWalkable(nx)) next = nx;
            else if (NavMesh.IsWalkable(nz)) next = nz;
            else if (NavMesh.IsWalkable(pos)) next = pos;
        }
        if (NavMesh.width > 0) next.Y = NavMesh.HeightAt(next) + baseOffset;
        if (next != pos) t.position = next;
        if (updateRotation)
        {
            var flat = velocity.Flat();
            if (flat.LengthSquared() > 0.04f)
                t.rotation = Vec.RotateTowards(t.rotation, Vec.LookRotation(flat), angularSpeed * dt);
        }
    }
}

/// <summary>Moves every enabled agent once per frame, after the behaviours' updates set their destinations.</summary>
internal sealed class NavigationSystem : IEngineSystem
{
    public static readonly NavigationSystem Instance = new();
    internal static readonly List<NavAgent> agents = new(64);
    private static bool added;

    public static void Ensure()
    {
        if (added) return;
        added = true;
        Engine.AddSystem(Instance);
    }

    public void EarlyUpdate() => NavMeshDebugView.PollToggle();

    public void Update(float dt)
    {
        BuildNeighbourGrid();
        for (int i = agents.Count - 1; i >= 0; i--)
        {
            if (i >= agents.Count) continue;
            var a = agents[i];
            try { a.Step(dt); }
            catch (Exception e) { Log.Error($"agent '{a.name}': {e}"); }
        }
    }

    // ---- neighbour grid: agents hashed by ground cell at the start of the frame, so separation looks only nearby ----
    private const int MinBuckets = 4096;
    private static int[] heads = new int[MinBuckets];
    private static int[] next = new int[256];
    private static NavAgent[] entry = new NavAgent[256];
    // each entry's ground position and radius as hashed, side by side, so a neighbour test reads no agent or transform
    private static Vector4[] placed = new Vector4[256];
    private static float gridCell = 2f;
    private static bool gridBuilt;

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(heads.Length - 1));
    private static int CellOf(float v) => (int)MathF.Floor(v / gridCell);

    /// <summary>
    /// Hashes every agent, where it stands as the frame begins, into a ground cell as wide as the widest two agents
    /// side by side: separation measures from those same places, so every agent one overlaps lies in the 3 x 3 cells
    /// around it, and few others do. The buckets are kept at four for every agent, so cells rarely share one.
    /// </summary>
    private static void BuildNeighbourGrid()
    {
        float maxRadius = 0f;
        for (int i = 0; i < agents.Count; i++) maxRadius = MathF.Max(maxRadius, agents[i].radius);
        gridCell = MathF.Max(0.5f, maxRadius * 2f);
        if (heads.Length < agents.Count * 4) heads = new int[(int)BitOperations.RoundUpToPowerOf2((uint)agents.Count * 4)];
        Array.Fill(heads, -1);
        if (entry.Length < agents.Count)
        {
            int size = Math.Max(agents.Count, entry.Length * 2);
            entry = new NavAgent[size];
            next = new int[size];
            placed = new Vector4[size];
        }
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].transform.position;
            int b = Bucket(CellOf(p.X), CellOf(p.Z));
            entry[i] = agents[i];
            agents[i].gridIndex = i;
            placed[i] = new Vector4(p.X, p.Y, p.Z, agents[i].radius);
            next[i] = heads[b];
            heads[b] = i;
        }
        Array.Clear(entry, agents.Count, entry.Length - agents.Count);
        gridBuilt = true;
    }

    /// <summary>An agent disabled after the grid was built pushes no one for the rest of the frame.</summary>
    internal static void Leave(NavAgent a)
    {
        int i = a.gridIndex;
        if (i >= 0 && i < entry.Length && entry[i] == (object)a) placed[i].W = float.NaN;
    }

    /// <summary>Push (units per second) away from agents this one overlaps, so two never walk through each other.</summary>
    internal static Vector3 Separation(NavAgent self, Vector3 pos)
    {
        Vector3 push = default;
        if (!gridBuilt) BuildNeighbourGrid();
        // which way two agents on one spot part: by their order in the grid (an agent enabled since it was built goes last)
        int me = self.gridIndex >= 0 && self.gridIndex < entry.Length && entry[self.gridIndex] == (object)self ? self.gridIndex : int.MaxValue;
        int cx = CellOf(pos.X), cz = CellOf(pos.Z);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                int b = Bucket(cx + dx, cz + dz);
                // cells that share a bucket are visited once: skip a bucket an earlier cell of this 3 x 3 already walked
                if (SeenBucket(b, cx, cz, dx, dz)) continue;
                for (int e = heads[b]; e >= 0; e = next[e])
                {
                    // an agent disabled earlier this frame (its radius NaN) no longer pushes
                    var q = placed[e];
                    if (e == me || !(q.W >= 0f)) continue;
                    // strong enough to beat walking speed, shared between the two; the neighbour where it stood as the frame began
                    push += OverlapPush(pos - new Vector3(q.X, q.Y, q.Z), self.radius + q.W, me < e ? Vec.Right : Vec.Left, 12f);
                }
            }
        // characters moved by code (the player) are solid to agents too; only the agent gives way
        var movers = CharacterMover.active;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.gameObject == self.gameObject) continue;
            push += OverlapPush(pos - m.transform.position, self.radius + m.radius, Vec.Right, 24f);
        }
        return push;
    }

    /// <summary>Push out of two overlapping circles on the ground; <paramref name="whenCentred"/> is the way out when they share a centre.</summary>
    private static Vector3 OverlapPush(Vector3 offset, float minGap, Vector3 whenCentred, float strength)
    {
        var d = offset.Flat();
        float l2 = d.LengthSquared();
        if (l2 >= minGap * minGap) return Vector3.Zero;
        float l = MathF.Sqrt(l2);
        var n = l > 1e-4f ? d / l : whenCentred;
        return n * (minGap - l) * strength;
    }

    private static bool SeenBucket(int b, int cx, int cz, int dx, int dz)
    {
        for (int px = -1; px <= dx; px++)
            for (int pz = -1; pz <= 1; pz++)
            {
                if (px == dx && pz >= dz) return false;
                if (Bucket(cx + px, cz + pz) == b) return true;
            }
        return false;
    }

    public void Reset() { agents.Clear(); gridBuilt = false; Array.Clear(entry); }
}
