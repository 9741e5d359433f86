using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// A renderer's or camera's place in the last two simulation states, kept by the renderer as it draws: the state
/// the frame before the last left (<see cref="prevPos"/>...) and the last one (<see cref="pos"/>...).
/// </summary>
internal struct DrawnPose
{
    public int step, version;
    /// <summary>False until the first pose is taken.</summary>
    public bool taken;
    public Vector3 prevPos, pos, prevScale, scale;
    public Quaternion prevRot, rot;
}

/// <summary>
/// Drawing between simulation states. The window host steps the simulation on a fixed step, however fast it draws,
/// and draws each frame at <see cref="Alpha"/> of the way from the state before the last step to the last one: motion
/// stays smooth at any drawing rate while the simulation (and so a recording of it) does not depend on that rate.
/// A pose is taken the first time a step's state is drawn, so nothing walks the scene for it; where a step went by
/// undrawn (the window drew less often than the simulation stepped) the host takes the poses first
/// (<see cref="Capture"/>). Headless runs and screenshots draw the last state (<see cref="Alpha"/> 1).
/// </summary>
internal static class Interpolation
{
    /// <summary>0: the state before the last step; 1: the last state.</summary>
    public static float Alpha = 1f;

    /// <summary>Where <paramref name="t"/> is drawn this frame, from <paramref name="p"/>, which it brings up to date.</summary>
    public static void Place(ref DrawnPose p, Transform t, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        Update(ref p, t);
        float a = Alpha;
        if (a >= 1f || (p.prevPos == p.pos && p.prevRot == p.rot && p.prevScale == p.scale))
        {
            pos = p.pos; rot = p.rot; scale = p.scale;
            return;
        }
        if (a < 0f) a = 0f;
        pos = Vector3.Lerp(p.prevPos, p.pos, a);
        rot = Quaternion.Slerp(p.prevRot, p.rot, a);
        scale = Vector3.Lerp(p.prevScale, p.scale, a);
    }

    /// <summary>The world matrix <paramref name="t"/> is drawn with this frame (scale, rotate, translate, as the transform's own).</summary>
    public static Matrix4x4 World(ref DrawnPose p, Transform t, out Vector3 pos, out Vector3 scale)
    {
        Place(ref p, t, out pos, out var rot, out scale);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    private static void Update(ref DrawnPose p, Transform t)
    {
        int step = Time.frameCount;
        int version = t.version;
        if (p.taken && p.step == step && p.version == version) return;
        var pos = t.position;
        var rot = t.rotation;
        var scale = t.lossyScale;
        if (p.taken && p.step == step - 1)
        {
            // the last state drawn was the step before this one: it becomes the state blended from
            p.prevPos = p.pos; p.prevRot = p.rot; p.prevScale = p.scale;
        }
        else
        {
            // new, a step missed, or moved outside a step (a free camera): nothing to blend from
            p.prevPos = pos; p.prevRot = rot; p.prevScale = scale;
        }
        p.pos = pos; p.rot = rot; p.scale = scale;
        p.step = step; p.version = version; p.taken = true;
    }

    /// <summary>Take the poses of this step's state now: the host is about to step again before drawing it.</summary>
    public static void Capture()
    {
        var list = Renderer.active;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } r) Update(ref r.pose, r.transform);
        var cams = Camera.all;
        for (int i = 0; i < cams.Count; i++) Update(ref cams[i].pose, cams[i].transform);
    }
}
