namespace Cellblock.Platform;

/// <summary>
/// A list of callbacks wired by scene content. Invoking an empty list does nothing.
/// A listener that throws is logged and the rest still run.
/// </summary>
public sealed class EventList
{
    private readonly List<Action> listeners = new(2);
    public int Count => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error("event listener failed: " + e); }
        }
    }
    /// <summary>Add a listener; a list not made yet is made, so content can write <c>onClick += Handler</c> on an unset field.</summary>
    public static EventList operator +(EventList? l, Action a) { (l ??= new EventList()).AddListener(a); return l; }
}

/// <summary>An event list whose callbacks take one value (a slider's value, a toggle's state).</summary>
public sealed class EventList<T>
{
    private readonly List<Action<T>> listeners = new(2);
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error("event listener failed: " + e); }
        }
    }
}
