/*
 * Runs onCustomEvent from Awake, at once or after callTime, and runs the other three lists from
 * trigger callbacks that ignore a null collider or one not tagged Player.
 */
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>Turns "first active", a delay and the player entering, staying in or leaving a volume into event lists.</summary>
public class MyEventHandlers : Behaviour
{
    public bool callEventLate;
    public float callTime;
    public readonly EventList onCustomEvent = new();
    public readonly EventList onTriggerEvent = new();
    public readonly EventList onTriggerStay = new();
    public readonly EventList onTriggerExit = new();

    private readonly Action eventCall;

    public MyEventHandlers() => eventCall = EventCall;

    protected override void Awake()
    {
        // Awake reads both settings once, so they must be set beforehand. Without the delay,
        // listeners added after Awake miss this run of onCustomEvent.
        if (callEventLate) Invoke(eventCall, callTime);
        else onCustomEvent.Invoke();
    }

    public void EventCall() => onCustomEvent.Invoke();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Player")) onTriggerEvent.Invoke();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other != null && other.CompareTag("Player")) onTriggerStay.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("Player")) onTriggerExit.Invoke();
    }
}
