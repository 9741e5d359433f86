using System.Numerics;

namespace Cellblock.Platform;

/// <summary>One hit: how much, whether it staggers, who sent it and where it landed.</summary>
public struct Damage
{
    public int damageValue;
    public bool hitReaction;
    /// <summary>Who sent the hit, or null (a trap, a fall).</summary>
    public Transform? sender;
    public Vector3 hitPosition;
    public string damageType;

    public Damage(int value, Transform? sender = null, Vector3 hitPosition = default, string damageType = "Bullet")
    {
        damageValue = value; hitReaction = true; this.sender = sender; this.hitPosition = hitPosition; this.damageType = damageType;
    }
}

/// <summary>
/// Health of a character: current (float) against a maximum. Damage lowers it, healing raises it up to the maximum;
/// reaching 0 marks the character dead and invokes <see cref="onDead"/> once. A dead character takes no more damage
/// until it is revived with <see cref="ResetHealth"/>.
/// </summary>
public sealed class HealthController : Behaviour
{
    public float currentHealth = 100f;
    public int maxHealth = 100;
    public bool isDead;
    /// <summary>Ignore damage (cut-scenes, spawn protection).</summary>
    public bool isImmortal;
    public readonly EventList onDead = new();
    public readonly EventList<Damage> onReceiveDamage = new();
    /// <summary>Called with the new health after every change.</summary>
    public readonly EventList<float> onChangeHealth = new();
    /// <summary>
    /// Asked when a change is about to take health to 0: true keeps the character alive, and the change is dropped
    /// (the guard may heal the character instead).
    /// </summary>
    public Func<bool>? deathGuard;

    public float healthFraction => maxHealth > 0 ? Mathf.Clamp01(currentHealth / maxHealth) : 0f;

    protected override void Awake()
    {
        if (currentHealth > maxHealth) currentHealth = maxHealth;
    }

    /// <summary>Add <paramref name="delta"/> (negative hurts), clamped to 0..max. Reaching 0 kills.</summary>
    public void ChangeHealth(int delta)
    {
        if (isDead && delta < 0) return;
        if (delta < 0 && isImmortal) return;
        float before = currentHealth;
        float after = Mathf.Clamp(currentHealth + delta, 0f, maxHealth);
        if (after <= 0f && !isDead && deathGuard != null && deathGuard()) return;
        currentHealth = after;
        if (currentHealth != before) onChangeHealth.Invoke(currentHealth);
        if (currentHealth <= 0f && !isDead) Die();
        else if (currentHealth > 0f && isDead) isDead = false; // healed back to life
    }

    public void TakeDamage(Damage d)
    {
        if (isDead || isImmortal || d.damageValue <= 0) return;
        onReceiveDamage.Invoke(d);
        ChangeHealth(-d.damageValue);
    }

    /// <summary>Full health, alive again.</summary>
    public void ResetHealth()
    {
        isDead = false;
        currentHealth = maxHealth;
        onChangeHealth.Invoke(currentHealth);
    }

    private void Die()
    {
        isDead = true;
        onDead.Invoke();
    }
}
