using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>A missile that explodes on its first contact with anything but the player's bike.</summary>
public class MissileExplosion : Behaviour
{
    public GameObject? explosionParticle;

    protected override void OnTriggerEnter(Collider other) { if (other != null) Explode(other.gameObject); }
    protected override void OnCollisionEnter(Collision collision) { if (collision?.gameObject != null) Explode(collision.gameObject); }

    private void Explode(GameObject other)
    {
        if (other.CompareTag("PlayerBike") || !gameObject.ActiveInHierarchy) return;
        if (explosionParticle != null)
        {
            explosionParticle.transform.SetParent(null, true);
            explosionParticle.SetActive(true);
        }
        Destroy(gameObject);
    }
}

/// <summary>Pins a character's two hands to two points in every IK pass (a held weapon sits in the hands).</summary>
public class IKAdjustment : Behaviour
{
    public Animator? m_Animator;
    public Transform? rightHand_IK_POS;
    public Transform? leftHand_IK_POS;
    public bool isAnimator_IK;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (isAnimator_IK) PinHands(m_Animator, rightHand_IK_POS, leftHand_IK_POS);
    }

    /// <summary>Full-weight hand goals at the given points (a missing point leaves that hand to the clip).</summary>
    internal static void PinHands(Animator? animator, Transform? rightHand, Transform? leftHand)
    {
        if (animator == null) return;
        if (rightHand != null)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
            animator.SetIKPosition(AvatarIKGoal.RightHand, rightHand.position);
        }
        if (leftHand != null)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            animator.SetIKPosition(AvatarIKGoal.LeftHand, leftHand.position);
        }
    }
}

/// <summary>A trigger volume that flips the target lock's already-focused flag whenever an enemy enters it.</summary>
public class GenericEnemyAutoFocus : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("Enemy")) return;
        var lockOn = Cellblock.Gameplay.GameManager.instance?.activePlayer?.GetComponentInChildren<TargetLock>() ?? SharedLock();
        if (lockOn != null) lockOn.isAlreadyFocused = !lockOn.isAlreadyFocused;
    }

    private static TargetLock? cached;
    private static TargetLock? SharedLock()
    {
        if (cached == null) cached = FindObjectOfType<TargetLock>();
        return cached;
    }
}

/// <summary>A patrol point: its marker shows while a level is edited and is hidden in play.</summary>
public class Waypoint : Behaviour
{
    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.enabled = false;
    }
}

