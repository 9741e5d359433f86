using System.Collections;
using System.Numerics;
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>
/// Brain of an armed gangster: wakes 3 seconds after it is created, stands or patrols its waypoints until the player
/// walks into its detection sphere, then chases the player for good and, once within attack distance, stops, turns to face
/// the player and takes a firing pose every <see cref="bulletRateOfFire"/> seconds, as long as it has a line of sight to
/// the player (without one it moves up: its path leads round the cover). The shooting clip calls
/// <see cref="ShootBullet"/> once per firing pose. Freezes on game over; dies when its damage component says so.
/// </summary>
public class GangsterAI : Behaviour, IAnimationEventReceiver, ILockTarget
{
    public Animator? m_Animator;
    public Transform? rightHand_IK_POS;
    public Transform? leftHand_IK_POS;
    public GameObject? muzzleFlash;
    public Prefab? enemyBullet;
    public Transform? bulletPosition;
    public float bulletSpeed = 100f;
    public float bulletRateOfFire = 1.5f;
    /// <summary>Height above the feet the call-out is heard from (the guard's mouth).</summary>
    private const float CallOutHeight = 1.6f;
    public float bullet_Y_Offset;
    public NavAgent? agent;
    public float moveSpeed;
    public float runSpeed;
    public float rotationSpeed;
    public float followDistance;
    public float attackDistance;
    public bool isPlayerDetected;
    public bool isStartShooting;
    public bool isWandering;
    public Transform[] waypoints = Array.Empty<Transform>();
    /// <summary>Whom it chases and shoots at: unset until it detects the player.</summary>
    public Transform? target;
    public Rigidbody? enemyBulletRigidbody;
    public bool startDetecting;
    /// <summary>Comes into the level already aware of the player (sent in after the player, not waiting to be found).</summary>
    public bool noticeOnStart;
    private float fireRate = 1.5f;
    private Quaternion _lookRotation;
    private Vector3 _direction;
    private MyDamageManager? m_DamageManager;
    public bool isAnimator_IK;
    private AudioSource? bulletsAudioSource;
    private int currentWayPointIndex;
    private bool handsUpAudio_Once;

    /// <summary>Heights above the feet of the enemy's eyes, where its sight line starts, and of the point it looks at on the target.</summary>
    public const float EyeHeight = 1.3f, TargetHeight = 1.1f;
    /// <summary>Radius of the sight line: a bullet's, so the enemy sees through no gap its bullets could not fly through.</summary>
    public const float SightRadius = 0.08f;
    /// <summary>Seconds between sight checks while within attack distance.</summary>
    public const float SightRecheck = 0.1f;
    /// <summary>Blocked checks in a row that lose the sight once it was had.</summary>
    public const int SightLostChecks = 3;
    private float sightTimer;
    private bool inSight;
    private int blockedChecks;
    private bool flanking;

    /// <summary>Which waypoint the enemy walks to (tools and tests).</summary>
    public int CurrentWayPointIndex => currentWayPointIndex;
    /// <summary>Time gathered towards the next firing pose.</summary>
    public float FireRateClock => fireRate;

    protected override void Awake()
    {
        bulletsAudioSource = GetComponent<AudioSource>();
        m_DamageManager = GetComponent<MyDamageManager>();
        m_Animator?.SetBool("Idle", true);
        // the 3-second wake-up counts from creation
        StartCoroutine(StartDetetcing());
        TargetLock.Register(this);
        Projectile.onImpact -= heardImpact;
        Projectile.onImpact += heardImpact;
    }

    // a player's bullet that stopped on this enemy's body or close by: heard once the hit itself has been handled,
    // so the waking hit is one the dormant enemy ignores (no damage), as the bullets before it were
    private static readonly Action<Projectile, Vector3, Collider> heardImpact = static (bullet, point, _) =>
    {
        if (Shots.FromPlayer(bullet.gameObject)) NoticeShotNear(point, bullet.owner);
    };

    protected override void Start()
    {
        // checked once the level's objects have all woken, so the navigation mesh under the enemy is complete
        if (agent != null && agent.isOnNavMesh) agent.speed = moveSpeed;
        if (noticeOnStart) NoticeShot(null);
    }

    protected override void OnDestroy() => TargetLock.Unregister(this);

    private IEnumerator StartDetetcing()
    {
        yield return Wait.Seconds(3f);
        startDetecting = true;
    }

    protected override void Update()
    {
        if (startDetecting)
        {
            if (isPlayerDetected) Engaged();
            else if (isWandering) Patrol();
        }
        var gm = GameManager.instance;
        if (gm != null && gm.isGameOver) Freeze();
    }

    private void Engaged()
    {
        if (!handsUpAudio_Once)
        {
            var src = AudioManager.instance?.handsUpAudio_Source;
            // one call-out source serves every enemy: a call already under way is not cut off mid-word; a new call is
            // heard from the guard who makes it
            if (src != null && !src.isPlaying)
            {
                src.transform.position = transform.position + new Vector3(0, CallOutHeight, 0);
                src.Play();
            }
            handsUpAudio_Once = true;
        }
        isWandering = false;
        if (target == null || !target.gameObject.ActiveInHierarchy)
        {
            var player = GameManager.instance?.activePlayer;
            if (player != null) target = player.transform;
        }
        if (target == null) return;
        float d = Vector3.Distance(transform.position, target.position);
        bool chase = false;
        if (d > followDistance && d > attackDistance) chase = true;
        else if (d < followDistance)
        {
            if (d > attackDistance) chase = true;
            else isStartShooting = true;
        }
        if (chase) { Chase(); return; }
        // no shot through cover: without a line of sight the enemy keeps moving up instead, and stops where it sees again
        if (isStartShooting && !InSight()) { Chase(); flanking = true; return; }
        if (isStartShooting && flanking)
        {
            flanking = false;
            if (agent != null) { agent.isStopped = true; agent.velocity = Vector3.Zero; }
        }
        if (isStartShooting)
        {
            _direction = (target.position - transform.position).NormalizedOrZero();
            if (_direction != Vector3.Zero) _lookRotation = Vec.LookRotation(_direction, Vec.Up);
            var r = Quaternion.Slerp(transform.rotation, _lookRotation, Mathf.Clamp01(Time.deltaTime * rotationSpeed));
            // heading only: the body stays upright
            transform.rotation = Vec.Euler(0, r.ToEuler().Y, 0);
            fireRate += Time.deltaTime;
            if (fireRate >= bulletRateOfFire)
            {
                Shoot();
                fireRate = 0;
            }
        }
    }

    /// <summary>
    /// Whether the enemy sees the target and has a shot at it: the lines from its eyes and from its gun to the target
    /// meet nothing solid (other enemies are not cover). A gun still behind a wall's edge while the eyes look past it
    /// has no shot, so the enemy steps out further.
    /// </summary>
    public bool CanSeeTarget()
    {
        if (target == null) return false;
        var aim = target.position + new Vector3(0, TargetHeight, 0);
        if (!Physics.ClearShot(transform.position + new Vector3(0, EyeHeight, 0), aim, SightRadius, target, "Enemy")) return false;
        return bulletPosition == null || Physics.ClearShot(bulletPosition.position + new Vector3(0, bullet_Y_Offset, 0), aim, SightRadius, target, "Enemy");
    }

    private static bool IsPartOf(Transform? t, Transform? root)
    {
        if (root == null) return false;
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    /// <summary>
    /// The sight rule, checked every <see cref="SightRecheck"/> seconds: gained at the first clear check, lost only
    /// after <see cref="SightLostChecks"/> blocked ones in a row, so a gun swinging past a wall's edge as the enemy
    /// turns does not send it running.
    /// </summary>
    private bool InSight()
    {
        sightTimer -= Time.deltaTime;
        if (sightTimer > 0f) return inSight;
        sightTimer = SightRecheck;
        bool clear = CanSeeTarget();
        blockedChecks = clear ? 0 : blockedChecks + 1;
        return inSight = clear || (inSight && blockedChecks < SightLostChecks);
    }

    private void Chase()
    {
        isStartShooting = false;
        if (agent == null || target == null) return;
        if (agent.isOnNavMesh) agent.speed = runSpeed;
        agent.isStopped = false;
        agent.SetDestination(target.position);
        SetBools(false, true, false);
    }

    private void Patrol()
    {
        if (waypoints == null || waypoints.Length == 0) return;
        var wp = waypoints[currentWayPointIndex];
        if (wp == null) return;
        float d = Vector3.Distance(transform.position, wp.position);
        if (d > 0.5f)
        {
            isStartShooting = false;
            if (agent != null)
            {
                if (agent.isOnNavMesh) agent.speed = moveSpeed;
                agent.isStopped = false;
                agent.SetDestination(wp.position);
            }
            SetBools(false, false, false);
        }
        else if (d < 0.5f)
        {
            currentWayPointIndex = (currentWayPointIndex + 1) % waypoints.Length;
        }
    }

    private void Freeze()
    {
        startDetecting = false;
        isPlayerDetected = false;
        isWandering = false;
        if (agent != null) { agent.speed = 0; agent.isStopped = true; agent.velocity = Vector3.Zero; }
        SetBools(true, false, false);
    }

    private void SetBools(bool idle, bool run, bool shoot)
    {
        if (m_Animator == null) return;
        m_Animator.SetBool("Idle", idle);
        m_Animator.SetBool("Run", run);
        m_Animator.SetBool("Shoot", shoot);
    }

    /// <summary>The firing pose: only on the navigation mesh (off it nothing happens).</summary>
    private void Shoot()
    {
        if (agent == null || !agent.isOnNavMesh) return;
        agent.speed = 0;
        agent.isStopped = true;
        agent.velocity = Vector3.Zero;
        SetBools(false, false, true);
    }

    /// <summary>Called by the shooting clip once per shot, when the gun fires.</summary>
    /// <summary>The clip event the rig raises when a firing pose's shot leaves the gun (see <see cref="EnemyPrefabs"/>).</summary>
    public const string ShotClipEvent = "ShootBullet";

    public void ShootBullet()
    {
        if (muzzleFlash != null)
        {
            // restart the flash (its own timer hides it again)
            if (muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
        }
        if (enemyBullet == null || bulletPosition == null) return;
        var muzzle = bulletPosition.position + new Vector3(0, bullet_Y_Offset, 0);
        var eye = transform.position + new Vector3(0, EyeHeight, 0);
        if (Physics.Linecast(eye, muzzle, out var near))
        {
            // a gun pushed into a wall or a door frame fires into it, never out of its far side
            if (!IsPartOf(near.transform, target))
            {
                bulletsAudioSource?.Play();
                return;
            }
            // point blank, the gun past the target's front: the shot starts just in front of it
            muzzle = eye + Vector3.Normalize(muzzle - eye) * MathF.Max(0f, near.distance - 0.1f);
        }
        var copy = Instantiate(enemyBullet, muzzle, bulletPosition.rotation);
        var projectile = copy.GetComponent<Projectile>();
        if (projectile != null) projectile.owner = transform;
        enemyBulletRigidbody = copy.GetComponent<Rigidbody>();
        if (enemyBulletRigidbody != null) enemyBulletRigidbody.velocity = copy.transform.forward * bulletSpeed;
        bulletsAudioSource?.Play();
    }

    void IAnimationEventReceiver.OnAnimationEvent(string eventName)
    {
        if (eventName == ShotClipEvent) ShootBullet();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (!(other.CompareTag("Player") || other.CompareTag("PlayerBike"))) return;
        Detect(other.transform);
    }

    /// <summary>A shot hit this enemy or landed close: it has noticed the shooter, as if the shooter had walked into its sight.</summary>
    public void NoticeShot(Transform? shooter)
    {
        if (isPlayerDetected || !enabled) return;
        if (shooter == null) shooter = GameManager.instance?.activePlayer?.transform;
        if (shooter != null) Detect(shooter);
    }

    /// <summary>How close to an unaware enemy a shot must land for it to notice.</summary>
    public const float NoticeShotRadius = 3.5f;

    /// <summary>Every live, unaware gangster within <see cref="NoticeShotRadius"/> of where a shot landed notices the shooter.</summary>
    public static void NoticeShotNear(Vector3 point, Transform? shooter)
    {
        var all = TargetLock.Registered;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not GangsterAI g || g.isPlayerDetected || !g.enabled || !g.gameObject.ActiveInHierarchy) continue;
            var chest = g.transform.position + new Vector3(0, 1f, 0);
            if (Vector3.DistanceSquared(chest, point) <= NoticeShotRadius * NoticeShotRadius) g.NoticeShot(shooter);
        }
    }

    private void Detect(Transform who)
    {
        isPlayerDetected = true;
        target = who;
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.enabled = false;
        // a component added after this one is found here
        if (m_DamageManager == null) m_DamageManager = GetComponent<MyDamageManager>();
        if (m_DamageManager != null) m_DamageManager.enabled = true;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (isAnimator_IK) IKAdjustment.PinHands(m_Animator, rightHand_IK_POS, leftHand_IK_POS);
    }

    /// <summary>Called by the damage component when health reaches 0.</summary>
    public void Dead()
    {
        Freeze();
        m_Animator?.SetTrigger("Dead");
        enabled = false;
        StartCoroutine(DestroyAfterTime());
    }

    private IEnumerator DestroyAfterTime()
    {
        yield return Wait.Seconds(3f);
        Destroy(gameObject);
    }

    // the player's target lock focuses live gangsters
    bool ILockTarget.IsAliveTarget => m_DamageManager == null ? enabled : m_DamageManager.currentHealth > 0;
    Transform? ILockTarget.LockTransform => this == null ? null : transform;
}
