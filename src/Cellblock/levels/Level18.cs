using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 18, the police disguise: put on the uniform from the staff locker, then follow the bribed officer out
    /// through the staff doors. Falling too far behind him blows the cover; going ahead and waiting for him does not.
    /// </summary>
    public static void Level18(LevelBuilder b)
    {
        // staff locker room, the service corridor, the guard hall and the staff exit
        b.Room(new Vector3(0, 0, 0), 10, 8, 3.2f, LevelBuilder.Bricks, doorNorth: 0f);
        b.Room(new Vector3(0, 0, 10), 4, 12, 3.2f, LevelBuilder.Concrete, doorSouth: 0f, doorNorth: 0f);
        b.Room(new Vector3(0, 0, 22), 12, 12, 3.6f, LevelBuilder.Concrete, doorSouth: 0f, doorNorth: 0f);
        b.Room(new Vector3(0, 0, 31), 4, 6, 3.2f, LevelBuilder.Bricks, doorSouth: 0f);
        b.Spawn(new Vector3(-1.8f, 0, -0.8f), 30f);
        b.MetalFloor("DrainGrate", new Vector3(0, 0, 10f), 4f, 0.7f);

        for (int i = 0; i < 4; i++)
            b.Box("Locker", new Vector3(4.6f, 1f, -2.8f + i * 0.8f), new Vector3(0.6f, 2f, 0.75f), LevelBuilder.Steel);
        var uniform = b.Box("UniformLocker", new Vector3(4.6f, 1f, 1.2f), new Vector3(0.6f, 2f, 0.9f), LevelBuilder.Door);
        b.Box("Bench", new Vector3(1.5f, 0.25f, -1.5f), new Vector3(2.4f, 0.5f, 0.5f), LevelBuilder.Wood);
        b.Box("Desk", new Vector3(-3.5f, 0.45f, 24f), new Vector3(2.4f, 0.9f, 1f), LevelBuilder.Wood);
        b.Box("Monitors", new Vector3(-3.5f, 1.15f, 24.2f), new Vector3(1.6f, 0.5f, 0.2f), Porthole, false);
        b.Box("Noticeboard", new Vector3(5.813f, 1.6f, 20f), new Vector3(0.05f, 1f, 1.6f), LevelBuilder.Wood, false);
        b.Box("WaterCooler", new Vector3(5.2f, 0.6f, 26f), new Vector3(0.5f, 1.2f, 0.5f), Enamel);
        var clerk = MechanicsProps.BuildFigure(b.T, "DeskGuard", CharacterLooks.Guard(), new Vector3(-3.5f, 0, 25.1f));
        clerk.transform.rotation = Vec.Euler(0, 180, 0);
        var sentry = MechanicsProps.BuildFigure(b.T, "DoorGuard", CharacterLooks.Guard(), new Vector3(4.5f, 0, 17.5f));
        sentry.transform.rotation = Vec.Euler(0, 250, 0);

        SwingDoor(b, new Vector3(0, 0, 4f), 0f);
        SwingDoor(b, new Vector3(0, 0, 16f), 0f);
        SwingDoor(b, new Vector3(0, 0, 28f), 0f);

        var escort = Escort(b, new Vector3(1.5f, 0, 2.6f), new[]
        {
            new Vector3(0, 0, 3.3f), new Vector3(0, 0, 9f), new Vector3(0, 0, 15.3f), new Vector3(1.5f, 0, 21f),
            new Vector3(0, 0, 27.3f), new Vector3(1.3f, 0, 30.2f),
        });

        var steps = new Steps(b, 0.5f,
            "Your way out is in uniform. Change into the police clothes in the blue staff locker.",
            "Officer Hale is paid to walk you out. Follow him through the staff doors and keep close.",
            "Hale has done his part. Walk out through the staff exit.");
        var exit = b.Exit(new Vector3(0, 1f, 33f), new Vector3(3.5f, 2f, 1.5f));
        exit.SetActive(false);
        var guide = new Guidance(b, new Vector3(3.6f, 0, 1.2f), escort.transform.position, new Vector3(0, 0, 33f)).Hold(1).Hold(2);
        guide.Track(1, escort.transform);
        b.After(0.5f, guide.Begin);
        escort.onArrived = () => { exit.SetActive(true); steps.Show(2); guide.Jump(2); };

        bool changed = false;
        b.Checkpoint("UniformZone", new Vector3(3.6f, 1f, 1.2f), new Vector3(1.6f, 2f, 1.8f), () =>
        {
            if (changed) return;
            changed = true;
            GameManager.instance?.Change_Player_Clothes_To_Police();
            uniform.Built<MeshRenderer>().material = LevelBuilder.Steel;
            steps.Show(1);
            guide.Jump(1);
            escort.Begin();
        }, true);
    }

    private static EscortOfficer Escort(LevelBuilder b, Vector3 at, Vector3[] route)
    {
        var go = new GameObject("EscortOfficer", b.T) { tag = "PoliceToFollow" };
        go.transform.position = at;
        go.transform.rotation = Vec.Euler(0, 200, 0);
        var body = go.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0, 0.9f, 0); body.radius = 0.3f; body.height = 1.8f;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = 2.6f; agent.radius = 0.35f; agent.stoppingDistance = 0.2f;
        var look = CharacterLooks.Guard();
        look.hat = Color.Hex("#14204A");
        CharacterRig.Build(go.transform, look);
        var e = go.AddComponent<EscortOfficer>();
        e.agent = agent;
        e.route = route;
        return e;
    }
}

/// <summary>
/// The officer who walks the disguised player out: he goes from point to point along his route and fails the level
/// when the player stays far behind, or far off the route, for too long. How far behind is measured along the route,
/// so a player who has gone ahead (to the exit, say) is never "lost": the officer walks on to him. A player behind
/// him makes him stop and wait at his next point until the player has caught up.
/// </summary>
public sealed class EscortOfficer : Behaviour
{
    public NavAgent? agent;
    public Vector3[] route = Array.Empty<Vector3>();
    public float waitDistance = 4.5f, loseDistance = 10f, loseSeconds = 5f;
    public Action? onArrived;

    /// <summary>On his route; the route he follows is made when he starts.</summary>
    [MemberNotNullWhen(true, nameof(path))]
    public bool walking { get; private set; }
    public bool arrived { get; private set; }
    public int leg { get; private set; }
    public float lostFor { get; private set; }
    /// <summary>How far the player is behind the officer along the route (negative: ahead of him).</summary>
    public float playerBehind { get; private set; }
    /// <summary>How far the player is from the route, sideways.</summary>
    public float playerOffRoute { get; private set; }
    private EscortRoute? path;
    private float officerAlong;
    private bool failed;
    private float retry;

    public void Begin()
    {
        if (walking || arrived) return;
        walking = true; leg = 0;
        path = new EscortRoute(transform.position, route);
        officerAlong = 0f;
        if (route.Length > 0) agent?.SetDestination(route[0]);
    }

    protected override void Update()
    {
        if (!walking || agent == null || route.Length == 0) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        var player = gm.activePlayer;
        if (player == null) return;

        // the officer only moves forward along his route; side steps round a door leaf do not take him back
        officerAlong = MathF.Max(officerAlong, path.Along(transform.position, out _));
        playerBehind = officerAlong - path.Along(player.transform.position, out float off);
        playerOffRoute = off;
        // behind him: the walk back onto the route and along it to him; ahead of him only the way back onto the route
        float apart = MathF.Max(playerBehind, 0f) + off;

        lostFor = apart > loseDistance ? lostFor + Time.deltaTime : 0f;
        if (lostFor > loseSeconds && !failed && UIManager.instance != null && !UIManager.instance.levelEnded)
        {
            failed = true; walking = false;
            agent.isStopped = true;
            Toast.Show("You lost your escort. Your cover is blown!");
            gm.isGameOver = true;
            FailCause.Set(FailCause.LeftEscort);
            UIManager.instance.LevelFail(1f);
            return;
        }

        var target = route[leg];
        bool atPoint = Vector3.Distance(transform.position.Flat(), target.Flat()) < 0.5f;
        if (!atPoint)
        {
            // keep walking while the player keeps up (or is ahead)
            agent.isStopped = apart > waitDistance + 2f;
            // a closed door blocks the path until it has swung open: ask again a few times a second
            retry -= Time.deltaTime;
            if (!agent.hasPath && !agent.isStopped && retry <= 0f) { retry = 0.25f; agent.SetDestination(target); }
            return;
        }
        if (leg == route.Length - 1)
        {
            walking = false; arrived = true;
            agent.isStopped = true;
            var face = (player.transform.position - transform.position).Flat().NormalizedOrZero();
            if (face != Vector3.Zero) transform.rotation = Vec.LookRotation(face);
            onArrived?.Invoke();
            return;
        }
        // wait at the point until a player behind has caught up, then on to the next one
        if (apart > waitDistance) return;
        leg++;
        agent.isStopped = false;
        agent.SetDestination(route[leg]);
    }
}

/// <summary>
/// A walked route on the ground plane: for any point, how far along the route its nearest spot lies and how far
/// the point is from it. The first leg runs on backwards and the last one forwards, so a point past the end counts
/// as further along (ahead) rather than off the route, and one before the start as behind it.
/// </summary>
public sealed class EscortRoute
{
    private readonly Vector3[] points;
    private readonly float[] at;

    public EscortRoute(Vector3 start, IReadOnlyList<Vector3> route)
    {
        var list = new List<Vector3> { start.Flat() };
        foreach (var p in route)
            if (Vector3.Distance(p.Flat(), list[^1]) > 1e-4f) list.Add(p.Flat());
        points = list.ToArray();
        at = new float[points.Length];
        for (int i = 1; i < points.Length; i++) at[i] = at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>The route's length from its start to its last point.</summary>
    public float Length => at[^1];

    /// <summary>How far along the route the nearest spot to <paramref name="p"/> lies; <paramref name="off"/> is the distance to it.</summary>
    public float Along(Vector3 p, out float off)
    {
        var q = p.Flat();
        if (points.Length == 1) { off = Vector3.Distance(q, points[0]); return 0f; }
        float best = float.MaxValue, along = 0f;
        int last = points.Length - 2;
        for (int i = 0; i <= last; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float len = at[i + 1] - at[i];
            float t = Vector3.Dot(q - a, ab) / (len * len);
            if (i > 0) t = MathF.Max(t, 0f);
            if (i < last) t = MathF.Min(t, 1f);
            float d = Vector3.Distance(q, a + ab * t);
            if (d < best) { best = d; along = at[i] + t * len; }
        }
        off = best;
        return along;
    }
}
