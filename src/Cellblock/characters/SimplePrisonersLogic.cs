using System.Collections;
using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>
/// An unarmed prisoner: while idle it changes to a random one of fifteen gestures every four seconds; when told, it runs
/// to its destination over the navigation mesh and stops there.
/// </summary>
public class SimplePrisonersLogic : Behaviour
{
    public NavAgent? agent;
    public Transform? destination;
    public Animator? animator;
    public bool isIdleGesture;
    public bool isStartRunning;

    protected override void Awake()
    {
        if (!isIdleGesture) return;
        isStartRunning = false;
        animator?.SetLayerWeight(1, 1);
        StartCoroutine(PlayRandomGestureAnimations());
    }

    private IEnumerator PlayRandomGestureAnimations()
    {
        // one cycle every 4 seconds; the cycles follow each other in this one sequence, so a prisoner makes no garbage
        while (true)
        {
            int r = GameRandom.Range(0, 15);
            yield return Wait.Seconds(3f);
            animator?.SetTrigger("IdleStateChange");
            yield return Wait.Seconds(1f);
            animator?.SetInteger("IdleGesture", r);
        }
    }

    /// <summary>Run to the destination four seconds from now.</summary>
    public void StartRunning() => StartCoroutine(RunAfterDelay());

    private IEnumerator RunAfterDelay()
    {
        yield return Wait.Seconds(4f);
        SetDestinationtRuning();
    }

    /// <summary>Run to the destination now.</summary>
    public void SetDestinationtRuning()
    {
        isIdleGesture = false;
        isStartRunning = true;
        if (animator != null)
        {
            animator.SetBool("Run", true);
            animator.SetLayerWeight(1, 0);
            animator.SetLayerWeight(2, 1);
        }
        if (agent != null && destination != null) agent.SetDestination(destination.position);
    }

    protected override void Update()
    {
        if (isStartRunning && destination != null && System.Numerics.Vector3.Distance(transform.position, destination.position) < 1f)
            animator?.SetBool("Run", false);
    }
}

/// <summary>A one-shot zone near prisoners: the player walking in sets off a random prisoner shout, then the zone switches off.</summary>
public class PrisonersRandomVoices : Behaviour
{
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player") || !CompareTag("PrisonerRandomVoices") || once) return;
        // the shout comes from the prisoners the zone stands by
        AudioManager.instance?.EnemiesRandomVoices(transform.position);
        gameObject.SetActive(false);
    }
}
