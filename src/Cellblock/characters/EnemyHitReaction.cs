using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>
/// Shows that a shot landed on an enemy: its body flashes white for a moment and jerks back, once per hit its damage
/// component accepts. The renderers and their materials are gathered once; a hit only swaps materials.
/// </summary>
public class EnemyHitReaction : Behaviour
{
    public MyDamageManager? damage;
    /// <summary>The model that flashes and leans back (the rig, not the collider's object).</summary>
    public Transform? body;
    public const float FlashSeconds = 0.09f, FlinchSeconds = 0.22f, FlinchDegrees = 14f;

    private static readonly Material flashMaterial = new(Color.white, "hit-flash") { emission = new Color(1f, 0.9f, 0.85f), unlit = true };
    private readonly List<MeshRenderer> renderers = new();
    private Material[] originals = Array.Empty<Material>();
    private float flashLeft, flinchLeft;
    private readonly Action onHit;

    /// <summary>The body shows the hit flash now (tools and tests).</summary>
    public bool isFlashing => flashLeft > 0f;

    public EnemyHitReaction() => onHit = Hit;

    protected override void Awake()
    {
        if (body != null) body.gameObject.GetComponentsInChildren(renderers);
        originals = new Material[renderers.Count];
        for (int i = 0; i < renderers.Count; i++) originals[i] = renderers[i].material;
        damage?.onHit.AddListener(onHit);
    }

    protected override void OnDestroy() => damage?.onHit.RemoveListener(onHit);

    private void Hit()
    {
        if (flashLeft <= 0f)
            for (int i = 0; i < renderers.Count; i++) if (renderers[i] != null) { originals[i] = renderers[i].material; renderers[i].material = flashMaterial; }
        flashLeft = FlashSeconds;
        flinchLeft = FlinchSeconds;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (flashLeft > 0f)
        {
            flashLeft -= dt;
            if (flashLeft <= 0f)
                for (int i = 0; i < renderers.Count; i++) if (renderers[i] != null) renderers[i].material = originals[i];
        }
        if (flinchLeft > 0f && body != null)
        {
            flinchLeft = MathF.Max(0f, flinchLeft - dt);
            float k = flinchLeft / FlinchSeconds;
            // a quick lean back that settles: sin over the flinch, strongest early
            body.localRotation = Vec.Euler(-FlinchDegrees * MathF.Sin(k * MathF.PI) * k, 0f, 0f);
        }
    }
}
