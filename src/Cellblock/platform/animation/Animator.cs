using System.Numerics;

namespace Cellblock.Platform;

public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>Components on an animated object that want the clips' named events (for example the moment a gun fires).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string eventName);
}

/// <summary>Turns an animator's parameters into a pose each frame (the procedural character rig implements it).</summary>
public interface IAnimatorPoser
{
    void Pose(Animator animator, float dt);
    /// <summary>After the IK pass: place limbs on the goals that have weight.</summary>
    void ApplyIK(Animator animator);
}

/// <summary>
/// Animation controller: named bool / int / float / trigger parameters, layer weights, state playback by name and IK goals.
/// A poser (the character rig) reads them every frame; objects without a rig may give <see cref="animate"/>, a clip
/// played from the moment the animator is enabled (doors and props). Triggers stay set until the poser consumes them
/// or <see cref="ResetTrigger"/> clears them. Parameter look-ups allocate only the first time a name is used.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> index = new(16);
    private float[] values = new float[16];
    private bool[] triggers = new bool[16];
    private int[] setCounts = new int[16];
    private int[] fireCounts = new int[16];
    private int count;
    private readonly float[] layerWeights = { 1, 0, 0, 0, 0, 0, 0, 0 };
    internal readonly Vector3[] ikPosition = new Vector3[4];
    internal readonly float[] ikWeight = new float[4];
    internal readonly Quaternion[] ikRotation = new Quaternion[4];
    internal readonly float[] ikRotationWeight = new float[4];
    internal int slot = -1;

    /// <summary>Playback speed of every clip.</summary>
    public float speed = 1f;
    /// <summary>Whether the IK pass calls OnAnimatorIK on the object's behaviours.</summary>
    public bool ikPass = true;
    /// <summary>The rig that poses this animator, if any.</summary>
    public IAnimatorPoser? poser;
    /// <summary>A clip for objects without a rig: called every frame with the seconds since the animator was enabled.</summary>
    public Action<Animator, float>? animate;
    /// <summary>Seconds since the animator was last enabled (scaled by <see cref="speed"/>).</summary>
    public float time { get; internal set; }
    /// <summary>The state last asked for with <see cref="Play"/> (null before the first), and how many times it was asked.</summary>
    public string? playedState { get; private set; }
    public int playCount { get; private set; }
    /// <summary>Listeners for clip events (besides components implementing <see cref="IAnimationEventReceiver"/>).</summary>
    public readonly EventList<string> onAnimationEvent = new();

    public int layerCount => layerWeights.Length;

    private int Index(string name)
    {
        if (index.TryGetValue(name, out int i)) return i;
        if (count == values.Length)
        {
            int n = count * 2;
            Array.Resize(ref values, n); Array.Resize(ref triggers, n); Array.Resize(ref setCounts, n); Array.Resize(ref fireCounts, n);
        }
        index[name] = count;
        return count++;
    }

    public void SetBool(string name, bool v) { int i = Index(name); values[i] = v ? 1 : 0; setCounts[i]++; }
    public bool GetBool(string name) => index.TryGetValue(name, out int i) && values[i] != 0;
    public void SetInteger(string name, int v) { int i = Index(name); values[i] = v; setCounts[i]++; }
    public int GetInteger(string name) => index.TryGetValue(name, out int i) ? (int)values[i] : 0;
    public void SetFloat(string name, float v) { int i = Index(name); values[i] = v; setCounts[i]++; }
    public void SetFloat(string name, float v, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        SetFloat(name, dampTime <= 0 ? v : Mathf.Lerp(cur, v, deltaTime / dampTime));
    }
    public float GetFloat(string name) => index.TryGetValue(name, out int i) ? values[i] : 0f;
    public void SetTrigger(string name) { int i = Index(name); triggers[i] = true; fireCounts[i]++; }
    public void ResetTrigger(string name) { if (index.TryGetValue(name, out int i)) triggers[i] = false; }
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => index.TryGetValue(name, out int i) && triggers[i];
    /// <summary>How many times the trigger was fired since creation (tools and tests).</summary>
    public int TriggerCount(string name) => index.TryGetValue(name, out int i) ? fireCounts[i] : 0;
    /// <summary>How many times the parameter was set, even to the same value (a poser restarts one-shot clips on it).</summary>
    public int SetCount(string name) => index.TryGetValue(name, out int i) ? setCounts[i] : 0;
    public bool HasParameter(string name) => index.ContainsKey(name);

    /// <summary>Read and clear a trigger (posers call this when a transition takes it).</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!index.TryGetValue(name, out int i) || !triggers[i]) return false;
        triggers[i] = false;
        return true;
    }

    public void SetLayerWeight(int layer, float w) { if (layer >= 0 && layer < layerWeights.Length) layerWeights[layer] = Mathf.Clamp01(w); }
    public float GetLayerWeight(int layer) => layer >= 0 && layer < layerWeights.Length ? layerWeights[layer] : 0f;

    /// <summary>Jump to a state by name ("Idle", "Run", "Shoot", "Dead", "HandsUp", ...); the poser shows it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        playedState = stateName;
        playCount++;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 p) => ikPosition[(int)goal] = p;
    public void SetIKPositionWeight(AvatarIKGoal goal, float w) => ikWeight[(int)goal] = Mathf.Clamp01(w);
    public void SetIKRotation(AvatarIKGoal goal, Quaternion q) => ikRotation[(int)goal] = q;
    public void SetIKRotationWeight(AvatarIKGoal goal, float w) => ikRotationWeight[(int)goal] = Mathf.Clamp01(w);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => ikPosition[(int)goal];
    public float GetIKPositionWeight(AvatarIKGoal goal) => ikWeight[(int)goal];

    /// <summary>Raise a clip event: components implementing <see cref="IAnimationEventReceiver"/> on this object and the listeners hear it.</summary>
    /// <summary>The rig usually sits under the character object that carries the game components; both hear events and IK.</summary>
    public void FireEvent(string eventName)
    {
        EventTo(gameObject, eventName);
        var p = transform.parent;
        if (p != null) EventTo(p.gameObject, eventName);
        onAnimationEvent.Invoke(eventName);
    }

    private void EventTo(GameObject go, string eventName)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IAnimationEventReceiver r && list[i] is Behaviour b && b.running)
            {
                try { r.OnAnimationEvent(eventName); }
                catch (Exception e) { Log.Error($"animation event '{eventName}' on '{name}': {e}"); }
            }
        }
    }

    private void IkTo(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.running || b == (object)this) continue;
            try { b.CallAnimatorIK(0); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.OnAnimatorIK on '{name}': {e}"); }
        }
    }

    protected override void OnEnable()
    {
        time = 0;
        AnimatorSystem.Ensure();
        SlotList.Add(AnimatorSystem.all, this, static a => ref a.slot);
    }

    protected override void OnDisable() => SlotList.Remove(AnimatorSystem.all, this, static a => ref a.slot);

    internal void Tick(float dt)
    {
        float sdt = dt * speed;
        time += sdt;
        poser?.Pose(this, sdt);
        if (animate != null)
        {
            try { animate(this, time); }
            catch (Exception e) { Log.Error($"animation on '{name}': {e}"); }
        }
        if (!running) return;
        // IK pass: goals are set afresh every pass, so a goal nobody sets falls back to the clip's pose
        Array.Clear(ikWeight); Array.Clear(ikRotationWeight);
        if (ikPass)
        {
            IkTo(gameObject);
            var p = transform.parent;
            if (p != null && running) IkTo(p.gameObject);
        }
        poser?.ApplyIK(this);
    }
}

/// <summary>Steps every enabled animator after the frame's late updates.</summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    public static readonly AnimatorSystem Instance = new();
    internal static readonly List<Animator> all = new(64);
    private static bool added;

    public static void Ensure()
    {
        if (added) return;
        added = true;
        Engine.AddSystem(Instance);
    }

    public void LateUpdate(float dt)
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i >= all.Count) continue;
            var a = all[i];
            try { a.Tick(dt); }
            catch (Exception e) { Log.Error($"animator on '{a.name}': {e}"); }
        }
    }

    public void Reset() => all.Clear();
}
