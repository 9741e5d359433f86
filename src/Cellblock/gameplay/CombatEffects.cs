using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>
/// What a shot looks like where it lands: a bright spark with a puff of dust on walls and floors, a dark red burst on
/// a character. Built once per scene as a small ring of effects reused in turn, so a fight builds nothing.
/// Also dresses a gun's muzzle flash (bigger, with a short light) so the one who fires is easy to spot.
/// </summary>
public sealed class CombatEffects : Behaviour
{
    public const int PoolSize = 16;
    public const float SparkSeconds = 0.12f, DustSeconds = 0.3f;

    private GameObject[] sparks = Array.Empty<GameObject>(), dusts = Array.Empty<GameObject>();
    private MeshRenderer[] sparkCores = Array.Empty<MeshRenderer>();
    private int next;
    private readonly Material sparkMat = new(new Color(1f, 0.9f, 0.55f), "spark") { emission = new Color(1f, 0.75f, 0.3f), unlit = true };
    private readonly Material bloodMat = new(new Color(0.62f, 0.06f, 0.05f), "hit") { emission = new Color(0.45f, 0.02f, 0.02f), unlit = true };
    private readonly Action<Projectile, Vector3, Collider> onImpact;
    private readonly Action<Vector3> onBlocked;

    /// <summary>Impacts shown so far (tools and tests).</summary>
    public int shown;
    public static CombatEffects? instance;

    // the scene's one instance: set as its scene builds, gone when the scene unloads
    static CombatEffects() => Engine.OnSceneUnload(static () => instance = null);

    public static CombatEffects Build()
    {
        using (Engine.BeginBuild())
        {
            var go = new GameObject("CombatEffects");
            var fx = go.AddComponent<CombatEffects>();
            var dustMat = new Material(new Color(0.72f, 0.7f, 0.66f, 0.55f), "dust") { unlit = true };
            fx.sparks = new GameObject[PoolSize];
            fx.dusts = new GameObject[PoolSize];
            fx.sparkCores = new MeshRenderer[PoolSize];
            for (int i = 0; i < PoolSize; i++)
            {
                var spark = new GameObject("Spark", go.transform);
                fx.sparkCores[i] = Piece(spark.transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f), fx.sparkMat);
                // a few chips flying off
                Piece(spark.transform, PrimitiveShape.Cube, new Vector3(0.12f, 0.06f, -0.05f), new Vector3(0.04f), fx.sparkMat);
                Piece(spark.transform, PrimitiveShape.Cube, new Vector3(-0.09f, 0.11f, 0.04f), new Vector3(0.035f), fx.sparkMat);
                Piece(spark.transform, PrimitiveShape.Cube, new Vector3(0.02f, -0.1f, 0.1f), new Vector3(0.03f), fx.sparkMat);
                spark.AddComponent<AutoHide>().after = SparkSeconds;
                spark.SetActive(false);
                fx.sparks[i] = spark;
                var dust = new GameObject("Dust", go.transform);
                Piece(dust.transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.34f), dustMat);
                dust.AddComponent<AutoHide>().after = DustSeconds;
                dust.SetActive(false);
                fx.dusts[i] = dust;
            }
            return fx;
        }
    }

    private static MeshRenderer Piece(Transform parent, PrimitiveShape shape, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject("Piece", parent);
        go.transform.localPosition = at; go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape; r.material = m; r.castShadows = false;
        return r;
    }

    public CombatEffects()
    {
        onImpact = OnImpact;
        onBlocked = p => Show(p, false);
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Projectile.onImpact -= onImpact;
        Projectile.onImpact += onImpact;
        Cellblock.Gameplay.GameManager.instance?.activePlayer?.GetComponent<Shooter>()?.onShotBlocked.AddListener(onBlocked);
    }

    protected override void OnDestroy()
    {
        Projectile.onImpact -= onImpact;
        if (instance == this) instance = null;
    }

    private void OnImpact(Projectile bullet, Vector3 point, Collider hit)
    {
        bool body = hit != null && (hit.GetComponentInParent<IShotTarget>() != null || hit.GetComponentInParent<HealthController>() != null);
        // pull the effect back along the shot, out of the surface
        var back = bullet != null ? -bullet.velocity.NormalizedOrZero() * 0.05f : Vector3.Zero;
        Show(point + back, body);
    }

    /// <summary>Shows an impact at <paramref name="point"/>: a hit on a body, or a spark and dust on anything else.</summary>
    public void Show(Vector3 point, bool onBody)
    {
        int i = next;
        next = (next + 1) % PoolSize;
        var spark = sparks[i];
        if (spark == null) return;
        sparkCores[i].material = onBody ? bloodMat : sparkMat;
        spark.transform.SetPositionAndRotation(point, Vec.Euler(0f, i * 47f, i * 29f));
        if (spark.ActiveSelf) spark.SetActive(false);
        spark.SetActive(true);
        var dust = dusts[i];
        if (dust.ActiveSelf) dust.SetActive(false);
        if (!onBody) { dust.transform.position = point; dust.SetActive(true); }
        shown++;
    }

    /// <summary>Makes a gun's muzzle flash big enough to see across a room, with a short light, hidden again after a moment.</summary>
    public static void DressMuzzleFlash(GameObject flash)
    {
        flash.transform.localScale = new Vector3(0.2f, 0.2f, 0.34f);
        var light = new GameObject("FlashLight", flash.transform).AddComponent<Light>();
        light.kind = LightKind.Point; light.color = new Color(1f, 0.75f, 0.35f); light.intensity = 1.6f; light.range = 3.5f;
        flash.AddComponent<AutoHide>().after = 0.07f;
    }
}

/// <summary>Switches its object off a short time after it is shown (muzzle flashes, hit sparks).</summary>
public class AutoHide : Behaviour
{
    public float after = 0.06f;
    private float left;
    protected override void OnEnable() => left = after;
    protected override void Update()
    {
        left -= Time.deltaTime;
        if (left <= 0f) gameObject.SetActive(false);
    }
}
