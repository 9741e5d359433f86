using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The ears of the scene: sounds placed in the world (sources with a <see cref="AudioSource.spatialBlend"/>) are panned,
/// attenuated, dulled with distance and muffled behind walls relative to the listener's position and facing. The last
/// listener enabled is the one heard; without one, the main camera listens.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = new(2);

    static AudioListener() => Engine.OnReset(() => enabledListeners.Clear());

    protected override void Awake() => AudioSystem.Ensure();
    protected override void OnEnable() { enabledListeners.Remove(this); enabledListeners.Add(this); }
    protected override void OnDisable() => enabledListeners.Remove(this);

    /// <summary>
    /// How loud distance alone lets <paramref name="source"/> be heard from <paramref name="position"/> (1 within its near
    /// distance, 0 past its far one; walls aside). With no listener, 1.
    /// </summary>
    public static float DistanceGain(AudioSource source, Vector3 position)
    {
        if (source == null) return 0f;
        if (!Pose(out var ears, out _)) return 1f;
        return AudioSystem.DistanceGain(source.minDistance, source.maxDistance, Vector3.Distance(ears, position));
    }

    /// <summary>Where sounds are heard from now (the listener, else the main camera); false when there is neither.</summary>
    public static bool TryGetPosition(out Vector3 position) => Pose(out position, out _);

    /// <summary>The pose sounds are heard from: the live listener's, else the main camera's; false when there is neither.</summary>
    internal static bool Pose(out Vector3 position, out Quaternion rotation)
    {
        Transform? t = null;
        for (int i = enabledListeners.Count - 1; i >= 0 && t == null; i--)
            if (enabledListeners[i] is { destroyed: false } l && l.isActiveAndEnabled) t = l.transform;
        t ??= Camera.main?.transform;
        if (t == null) { position = default; rotation = Quaternion.Identity; return false; }
        position = t.position;
        rotation = t.rotation;
        return true;
    }
}
