using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>A trigger volume that runs its event list each time the player walks in.</summary>
public class CheckPointTriggerHandler : Behaviour
{
    public readonly EventList onPlayer_TriggerEnter_Event = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Player")) onPlayer_TriggerEnter_Event.Invoke();
    }
}
