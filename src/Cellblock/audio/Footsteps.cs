using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>What a floor is made of, for the steps taken on it.</summary>
public enum FootstepSurfaceKind { Concrete, Metal }

/// <summary>Marks a floor collider's object with its material; floors without one are concrete.</summary>
public class FootstepSurface : Behaviour
{
    public FootstepSurfaceKind kind;
}

/// <summary>
/// Steps for a moving character: every stride of ground covered plays a random step of the surface underfoot on the
/// character's own source. Strides lengthen and steps grow louder with speed. A placed source (another character's)
/// is heard from the feet, so its steps fade with distance from the listener in the mixer and are not played at all
/// beyond its far distance; an unplaced one (the player's own) fades by <see cref="nearDistance"/> and
/// <see cref="hearingDistance"/> from the camera. Standing still, a paused game or a teleport plays nothing.
/// </summary>
public class Footsteps : Behaviour
{
    public AudioSource? source;
    public AudioClip[] concreteSteps = Array.Empty<AudioClip>();
    public AudioClip[] metalSteps = Array.Empty<AudioClip>();
    /// <summary>Below this speed (m/s) the character is standing, not walking.</summary>
    public float minSpeed = 0.4f;
    public float walkSpeed = 1.5f, runSpeed = 5f;
    /// <summary>Ground covered per step at walking and at running speed (metres).</summary>
    public float walkStride = 0.7f, runStride = 1.25f;
    /// <summary>Step volume at walking and at running speed.</summary>
    public float walkVolume = 0.55f, runVolume = 1f;
    /// <summary>Steps are at full level within <see cref="nearDistance"/> of the camera and silent beyond <see cref="hearingDistance"/>.</summary>
    public float nearDistance = 3f, hearingDistance = 24f;
    /// <summary>Overall scale (guards a little quieter than the player).</summary>
    public float volume = 1f;

    private Vector3 last;
    private bool hasLast;
    private float travelled;

    /// <summary>Steps played so far.</summary>
    public int StepsPlayed { get; private set; }
    /// <summary>The surface of the last step.</summary>
    public FootstepSurfaceKind LastSurface { get; private set; }
    /// <summary>The level the last step was heard at (speed and distance applied; walls aside).</summary>
    public float LastGain { get; private set; }

    protected override void OnEnable() { hasLast = false; travelled = 0f; }

    protected override void Update()
    {
        var pos = transform.position;
        if (!hasLast) { last = pos; hasLast = true; return; }
        var delta = pos - last;
        last = pos;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        float d = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        // a jump of more than a couple of metres in one frame is a placement, not a walk
        if (d > 2f) { travelled = 0f; return; }
        float speed = d / dt;
        if (speed < minSpeed) { travelled = MathF.Min(travelled, 0.5f * walkStride); return; }
        float k = Math.Clamp((speed - walkSpeed) / MathF.Max(0.01f, runSpeed - walkSpeed), 0f, 1f);
        float stride = walkStride + (runStride - walkStride) * k;
        travelled += d;
        if (travelled < stride) return;
        travelled -= stride;
        Step(walkVolume + (runVolume - walkVolume) * k);
    }

    private void Step(float level)
    {
        if (source == null) return;
        var surface = SurfaceUnder(transform.position);
        var list = surface == FootstepSurfaceKind.Metal && metalSteps is { Length: > 0 } ? metalSteps : concreteSteps;
        if (list == null || list.Length == 0) return;
        bool placed = source.spatialBlend > 0f;
        float heard = placed ? AudioListener.DistanceGain(source, transform.position) : DistanceGain();
        if (level * volume * heard <= 0.001f) return;
        // a placed step is attenuated by the mixer; an unplaced one carries its own fade
        float gain = placed ? level * volume : level * volume * heard;
        source.PlayOneShot(list[AudioSystem.Variation(list.Length)], gain);
        StepsPlayed++;
        LastSurface = surface;
        LastGain = level * volume * heard;
    }

    private float DistanceGain()
    {
        var cam = Camera.main;
        if (cam == null) return 1f;
        float d = Vector3.Distance(cam.transform.position, transform.position);
        float u = Math.Clamp((d - nearDistance) / MathF.Max(0.01f, hearingDistance - nearDistance), 0f, 1f);
        return (1f - u) * (1f - u);
    }

    private static FootstepSurfaceKind SurfaceUnder(Vector3 feet)
    {
        if (!Physics.Raycast(feet + new Vector3(0, 0.3f, 0), new Vector3(0, -1, 0), out var hit, 1f)) return FootstepSurfaceKind.Concrete;
        var marker = hit.collider.GetComponent<FootstepSurface>();
        return marker != null ? marker.kind : FootstepSurfaceKind.Concrete;
    }
}
