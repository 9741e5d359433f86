using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>Runs one event list each time its object is enabled and another each time it is disabled.</summary>
public class OnEnableDisable : Behaviour
{
    public readonly EventList onEnable_Event = new();
    public readonly EventList onDisable_Event = new();

    protected override void OnEnable() => onEnable_Event.Invoke();
    protected override void OnDisable() => onDisable_Event.Invoke();
}
