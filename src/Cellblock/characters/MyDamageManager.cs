using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>
/// Health of a shootable object: the player's bullets lower it, the bar shows it, and at 0 the object dies: a pain cry,
/// its own colliders off, the gangster AI told, the loot released, an optional push, and the death event list.
/// Disabled (taking no damage) until the gangster AI first sees the player, unless <see cref="isAddForce"/> is set.
/// </summary>
public class MyDamageManager : Behaviour, IShotTarget
{
    public float startingHealth = 100f;
    public float currentHealth;
    public float damageTaken = 20f;
    public Image? enemyHealthImage;
    public GameObject? drop_Loot;
    public bool isAddForce;
    public readonly EventList onDie_Event = new();
    public readonly EventList onRecieveDamage_Event = new();
    public bool isObjective_Count;
    /// <summary>Invoked by every hit that lowers health (hit flash and flinch, hit mark).</summary>
    public readonly EventList onHit = new();
    private bool once;
    private Collider[] colliders = Array.Empty<Collider>();
    private GangsterAI? gangsterAI;

    /// <summary>The push applied at the last death (tools and tests).</summary>
    public System.Numerics.Vector3 LastPush { get; private set; }
    public bool IsDead => currentHealth <= 0;

    protected override void Awake()
    {
        currentHealth = startingHealth;
        if (!isAddForce) enabled = false;
        colliders = gameObject.GetComponents<Collider>().ToArray();
        gangsterAI = GetComponent<GangsterAI>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !Shots.FromPlayer(other.gameObject) || once) return;
        ApplyDamage();
    }

    /// <summary>One hit of <see cref="damageTaken"/>.</summary>
    public void ApplyDamage()
    {
        if (!enabled) return;
        if (currentHealth == startingHealth) onRecieveDamage_Event.Invoke();
        currentHealth -= damageTaken;
        if (enemyHealthImage != null) enemyHealthImage.fillAmount = currentHealth / startingHealth;
        onHit.Invoke();
        if (currentHealth > 0) return;

        // the cry comes from where the guard falls
        AudioManager.instance?.Play_Male_Pain_Audio(transform.position + new System.Numerics.Vector3(0, 1.5f, 0));
        for (int i = 0; i < colliders.Length; i++) if (colliders[i] != null) colliders[i].enabled = false;
        if (gangsterAI != null) gangsterAI.Dead();
        if (drop_Loot != null)
        {
            drop_Loot.transform.SetParent(null, true);
            drop_Loot.SetActive(true);
        }
        if (isAddForce)
        {
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.isKinematic = false;
                int a = GameRandom.Range(-1, 1);
                int b = GameRandom.Range(-1, 1);
                float dt = Time.deltaTime;
                var force = new System.Numerics.Vector3(a * 200f * dt, 200f * dt, b * 200f * dt);
                LastPush = force;
                rb.AddForceAtPosition(force, transform.position, ForceMode.Impulse);
            }
        }
        if (isObjective_Count && !once) once = true;
        onDie_Event.Invoke();
    }
}
