using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>The follow camera's pose: pitch under the ceiling, the pivot, the boom and the checks that keep him in sight.</summary>
public partial class ThirdPersonCamera
{
    /// <summary>
    /// Indoors the camera stays at about the height of the door lintels, so it passes under them through doorways and
    /// never rises into the ceiling: the pitch flattens to fit, easing when the ceiling height changes.
    /// </summary>
    private float FitPitch(float roof, bool snap, float dt)
    {
        // a short boom rises less, so it may look down more steeply
        float reach = Math.Clamp((boomPlaced ? boom : lastHard) + 0.5f, 1f, distance);
        float want = MathF.Max(0f, pitch - Fit(roof, CeilingGap, reach));
        // the flattening eases at a bounded rate; until it has, the boom comes in under the ceiling instead (see Solve)
        if (snap) flatten = want;
        else
        {
            float max = MaxAutoTurnSpeed * 0.25f * dt;
            flatten += Math.Clamp((want - flatten) * (1f - MathF.Exp(-4f * dt)), -max, max);
        }
        return viewPitch = pitch - flatten;
    }

    /// <summary>The steepest pitch at which a boom of <paramref name="reach"/> stays <paramref name="gap"/> below the roof.</summary>
    private float Fit(float roof, float gap, float reach)
    {
        if (float.IsInfinity(roof)) return pitch;
        float room = roof - gap - focus.Y;
        if (reach * MathF.Sin(pitch * Mathf.Deg2Rad) <= room) return pitch;
        return MathF.Max(minPitch, MathF.Asin(Math.Clamp(room / reach, -1f, 1f)) * Mathf.Rad2Deg);
    }

    private void Solve(float p, float roof, bool snap, float dt)
    {
        var rot = Vec.Euler(p, yaw, 0f);
        transform.rotation = rot;
        var right = Vector3.Transform(Vec.Right, rot);

        // short boom: slide over a shoulder so the character stands beside the view's centre, not in it: the right one,
        // or the left where a wall stands close on the right; never closer to a wall beside him than the thin probe
        float closeness = Math.Clamp((ShoulderFrom - lastHard) / (ShoulderFrom - 1f), 0f, 1f);
        float shoulder = MathF.Min(Shoulder * closeness, shoulderCap);
        shoulderCap = MathF.Min(Shoulder, shoulderCap + 0.5f * dt);
        float roomRight = Shoulder, roomLeft = Shoulder;
        if (obstruction != null && (shoulder > 0f || MathF.Abs(shoulderNow) > 0f))
        {
            roomRight = MathF.Max(0f, obstruction(focus, right, Shoulder + ThinProbe, ThinProbe) - 0.05f);
            roomLeft = MathF.Max(0f, obstruction(focus, -right, Shoulder + ThinProbe, ThinProbe) - 0.05f);
            if (shoulderSide > 0f ? roomLeft > roomRight + 0.3f : roomRight > roomLeft + 0.3f) shoulderSide = -shoulderSide;
        }
        // a short boom slides less: his near shoulder stays in the picture
        shoulder = MathF.Min(shoulder, 0.15f + 0.8f * (boomPlaced ? boom : lastHard)) * shoulderSide;
        shoulderNow = snap ? shoulder : shoulderNow + (shoulder - shoulderNow) * (1f - MathF.Exp(-6f * dt));
        shoulderNow = Math.Clamp(shoulderNow, -roomLeft, roomRight);
        var pivot = focus + right * shoulderNow;

        // in a cramped spot the boom may leave the view's axis a little (the view keeps its direction) for more room
        // and a view less blocked ahead: out of a corner, along a wall
        orbitRecheck -= dt;
        if (snap || orbitRecheck <= 0f)
        {
            orbitRecheck = 0.15f;
            orbitGoal = lastHard < Comfort || lastAhead < ViewClear ? BestOrbit(pivot, p, rot) : 0f;
        }
        orbitNow = snap ? orbitGoal : Mathf.MoveTowards(orbitNow, orbitGoal, OrbitSpeed * dt);
        var back = Vector3.Transform(Vec.Back, Vec.Euler(p, yaw + orbitNow, 0f));

        float hard = obstruction != null ? MathF.Min(distance, obstruction(pivot, back, distance, ThinProbe)) : distance;
        // a shoulder that takes the boom's room (it slid toward a post beside him) gives way to the middle
        if (obstruction != null && MathF.Abs(shoulderNow) > 0.01f && hard < Comfort)
        {
            float middle = MathF.Min(distance, obstruction(focus, back, distance, ThinProbe));
            if (middle > hard + 0.5f) { shoulderNow = 0f; shoulderCap = 0f; pivot = focus; hard = middle; }
        }
        float wide = obstruction != null ? MathF.Min(hard, obstruction(pivot, back, distance, WideProbe)) : distance;
        // the wide sweep foresees what comes between (a corner the boom swings toward); a hit right at the pivot is a
        // wall beside the character, not behind him, and pulls nothing in
        float soft = hard + (wide - hard) * Math.Clamp((wide - 0.3f) / 0.7f, 0f, 1f);
        // along a turn or a walk the thin sweep from where the pivot and the boom will be a moment on foresees a wall
        // or a post coming between, so the boom comes in ahead of it at its bounded speed, not at once when it gets there
        if (obstruction != null && !snap && (MathF.Abs(yawRate) > 10f || motion.LengthSquared() > 0.25f))
        {
            var next = pivot;
            float step = motion.Length() * Foresee;
            if (step > 1e-3f) next += motion / motion.Length() * obstruction(pivot, motion / motion.Length(), step, ThinProbe);
            var nextBack = Vector3.Transform(Vec.Back, Vec.Euler(p, yaw + orbitNow + yawRate * Foresee, 0f));
            soft = MathF.Min(soft, obstruction(next, nextBack, distance, ThinProbe));
        }
        // ease in and out toward the wide sweep's distance (a damped spring: no sudden start or stop), quick in and slow
        // out; the thin sweep is the hard stop short of walls
        // the wide sweep's distance jumps as an edge enters it: its fall is limited, so the spring follows a smooth goal
        float before = boomPlaced ? boom : soft;
        if (snap || !boomPlaced) { boom = softGoal = soft; boomSpeed = 0f; }
        else
        {
            softGoal = soft >= softGoal ? soft : MathF.Max(soft, softGoal - PullInSpeed * dt);
            boom = Spring(boom, softGoal, ref boomSpeed, softGoal < boom ? 0.18f : 0.5f, dt);
        }
        // and never into the ceiling, whatever the pitch has still to settle to
        if (back.Y > 1e-3f) hard = MathF.Min(hard, MathF.Max(0f, (roof - ThinProbe - 0.1f - pivot.Y) / back.Y));
        if (boom > hard) { boom = hard; boomSpeed = MathF.Min(boomSpeed, 0f); }
        if (boom < 0f) { boom = 0f; boomSpeed = MathF.Max(boomSpeed, 0f); }
        boomPlaced = true;
        lastHard = hard;

        var at = pivot + back * boom;
        // the ceiling over the spot the boom reaches (a lower room behind a doorway) caps it too
        for (int i = 0; i < 2 && ceilingAbove != null && back.Y > 1e-3f; i++)
        {
            float over = ceilingAbove(new Vector3(at.X, Followed.position.Y, at.Z)) - ThinProbe - 0.1f;
            if (at.Y <= over) break;
            boom = MathF.Max(0f, (over - pivot.Y) / back.Y); boomSpeed = MathF.Min(boomSpeed, 0f);
            at = pivot + back * boom;
        }
        // a corner between the camera and the character: come in until his head and chest are in plain sight
        if (!SeesTarget(at))
        {
            // only as far in as it takes: where it was last frame, if he is in sight from there (the boom, easing
            // out, found the corner again), or else the farthest of a few steps toward the pivot that sees him
            float full = MathF.Min(boom, before);
            at = pivot + back * full;
            for (int i = 1; i <= SightSteps && !SeesTarget(at); i++)
                at = pivot + back * (full * (1f - i / (float)SightSteps));
            boom = Vector3.Distance(at, pivot);
            boomSpeed = MathF.Min(boomSpeed, 0f);
        }
        at = Joined(at);
        // in the close view the line to the aim must stay clear: where a door jamb beside the shoulder cuts it, the
        // camera comes in behind his head, or, when he aims along the view, onto the line of fire itself behind his
        // chest (the shot's own line, clear by its own test)
        if (AimBlocked(at, out var aim))
        {
            var behind = focus + back * MathF.Min(boom, obstruction(focus, back, distance, ThinProbe));
            var chest = Followed.position + new Vector3(0, height - 0.3f, 0);
            var fire = Vector3.Normalize(aim - chest);
            var onLine = chest - fire * obstruction(chest, -fire, Math.Clamp(boom, 0.3f, FadeStart), ThinProbe);
            if (!AimBlocked(behind, out _)) { at = Joined(behind); shoulderCap = 0f; }
            else if (Vector3.Dot(fire, Vector3.Transform(Vec.Forward, rot)) > 0.9f && !AimBlocked(onLine, out _)) { at = Joined(onLine); shoulderCap = 0f; }
            else
            {
                // closer to his chest the camera looks along nearly the shot's own line
                for (int i = 1; i <= 3; i++)
                {
                    var nearer = Joined(Vector3.Lerp(behind, chest, i * 0.25f));
                    if (AimBlocked(nearer, out _)) continue;
                    at = nearer; shoulderCap = 0f;
                    break;
                }
            }
        }
        // last: off the axis (a shoulder, the boom swung aside, the line of fire) he may have slipped out of the
        // picture: back onto the axis, as far out as he stays in plain sight
        if (!InPicture(at))
        {
            orbitNow = orbitGoal = 0f; shoulderNow = 0f; orbitRecheck = 0.5f;
            var axis = Vector3.Transform(Vec.Back, rot);
            boom = MathF.Min(boom, Free(focus, p, yaw, ThinProbe));
            at = focus + axis * boom;
            for (int i = 0; i < 4 && !SeesTarget(at); i++) { boom *= 0.5f; at = focus + axis * boom; }
            boomSpeed = MathF.Min(boomSpeed, 0f);
        }
        // whatever brought the camera in for a frame (a corner, the aim, the joining), it goes back out at a bounded
        // speed, never in one frame: held on the line to his head, which is free, as long as he stays in sight
        var link = at - focus;
        float gap = link.Length(), most = shownGap + MaxRelease * dt;
        if (!snap && gap > most && gap > 1e-3f)
        {
            var held = focus + link * (most / gap);
            if (SeesTarget(held) && InPicture(held)) { at = held; gap = most; }
        }
        shownGap = gap;
        transform.position = at;
        lastAhead = lastHard < Comfort && obstruction != null ? obstruction(at, Vector3.Transform(Vec.Forward, rot), ViewClear, 0f) : float.PositiveInfinity;
    }

    /// <summary>
    /// The boom's angle off the view's axis that gives the most room behind and the most open view ahead while the
    /// character stays in the picture and in plain sight (0 when nothing is clearly better).
    /// </summary>
    private float BestOrbit(Vector3 pivot, float p, Quaternion view)
    {
        if (obstruction == null) return 0f;
        var forward = Vector3.Transform(Vec.Forward, view);
        var head = Followed.position + new Vector3(0, height + 0.1f, 0);
        var chest = Followed.position + new Vector3(0, height - 0.3f, 0);
        float best = 0f, bestScore = float.NegativeInfinity;
        for (int i = 0; i < OrbitTries.Length; i++)
        {
            float o = OrbitTries[i];
            var back = Vector3.Transform(Vec.Back, Vec.Euler(p, yaw + o, 0f));
            float room = MathF.Min(distance, obstruction(pivot, back, distance, ThinProbe));
            var at = pivot + back * room;
            // well inside the picture, as he may walk on while the boom swings there
            if (o != 0f && (!InView(at, head, 0.85f) || !InView(at, chest, 0.85f) || !Clear(at, head))) continue;
            float ahead = obstruction(at, forward, ViewClear, 0f);
            float score = MathF.Min(room, Comfort) + MathF.Min(ahead, ViewClear) - MathF.Abs(o) / 100f;
            if (o == 0f) score += 0.3f; // keep to the axis unless the side is clearly better
            if (score > bestScore) { bestScore = score; best = o; }
        }
        return best;
    }

    /// <summary>A critically damped spring toward <paramref name="goal"/>, settling in about <paramref name="time"/> seconds.</summary>
    private static float Spring(float value, float goal, ref float speed, float time, float dt)
    {
        float w = 2f / MathF.Max(1e-4f, time);
        float x = w * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = value - goal;
        float temp = (speed + w * change) * dt;
        speed = (speed - w * temp) * e;
        return goal + (change + temp) * e;
    }

    /// <summary>Room for the boom behind <paramref name="from"/> at pitch <paramref name="p"/> and yaw <paramref name="y"/>.</summary>
    private float Free(Vector3 from, float p, float y, float probe)
    {
        if (obstruction == null) return distance;
        var back = Vector3.Transform(Vec.Back, Vec.Euler(p, y, 0f));
        return MathF.Min(distance, obstruction(from, back, distance, probe));
    }

    /// <summary>How far the view at yaw <paramref name="y"/> is open ahead of <paramref name="from"/>, up to <see cref="ViewClear"/>.</summary>
    private float Ahead(Vector3 from, float p, float y)
    {
        if (obstruction == null) return ViewClear;
        var fwd = Vector3.Transform(Vec.Forward, Vec.Euler(p, y, 0f));
        return obstruction(from, fwd, ViewClear, 0f);
    }

    /// <summary>In the close view, whether something stands between the camera and the point the next shot goes to.</summary>
    [MemberNotNullWhen(true, nameof(obstruction), nameof(shooter))]
    private bool AimBlocked(Vector3 at, out Vector3 aim)
    {
        aim = default;
        if (obstruction == null || shooter == null) return false;
        if (Vector3.DistanceSquared(at, Followed.position + new Vector3(0, height, 0)) > FadeStart * FadeStart) return false;
        aim = shooter.AimPoint(out var locked);
        var d = aim - at;
        float len = d.Length();
        // only an aim in the picture is the player's to see (not one off to the side as he turns)
        if (len < 0.7f || !InView(at, aim)) return false;
        // the line ends short of what the shot meets: a wall, a body, the enemy it is locked on
        return !Clear(at, aim - d / len * (locked != null ? TargetBody : 0.15f));
    }

    /// <summary>Whether <paramref name="p"/> is in the picture of the camera at <paramref name="from"/> with this frame's rotation.</summary>
    private bool InView(Vector3 from, Vector3 p, float share = 1f) => InView(from, transform.rotation, p, share);

    /// <summary>Whether <paramref name="p"/> is within <paramref name="share"/> of the picture of a camera at <paramref name="from"/> turned <paramref name="rotation"/>.</summary>
    private bool InView(Vector3 from, Quaternion rotation, Vector3 p, float share = 1f)
    {
        var local = Vector3.Transform(p - from, Quaternion.Inverse(rotation));
        if (local.Z <= 1e-3f) return false;
        float t = share * MathF.Tan((view != null ? view.fieldOfView : 60f) * 0.5f * Mathf.Deg2Rad);
        float aspect = Screen.width / (float)Screen.height;
        return MathF.Abs(local.Y / local.Z) <= t && MathF.Abs(local.X / local.Z) <= t * aspect;
    }

    /// <summary>
    /// <paramref name="at"/>, or the nearest point toward his head that is joined to it through free space (no body or
    /// wall the pivot stood too close to for the sweeps to see).
    /// </summary>
    private Vector3 Joined(Vector3 at)
    {
        if (obstruction == null) return at;
        var link = at - focus;
        float len = link.Length();
        if (len < 1e-3f) return at;
        float free = obstruction(focus, link / len, len, ThinProbe);
        return free < len ? focus + link / len * free : at;
    }

    /// <summary>His head and chest are both inside the picture (when he is not faded: further off they need not be).</summary>
    private bool InPicture(Vector3 at)
    {
        if (Vector3.DistanceSquared(at, Followed.position + new Vector3(0, height, 0)) < FadeStart * FadeStart) return true;
        return InView(at, Followed.position + new Vector3(0, height + 0.1f, 0), 0.95f) && InView(at, Followed.position + new Vector3(0, height - 0.3f, 0), 0.95f);
    }

    private bool SeesTarget(Vector3 at)
    {
        if (obstruction == null) return true;
        var feet = Followed.position;
        return Clear(at, feet + new Vector3(0, height + 0.1f, 0)) && Clear(at, feet + new Vector3(0, height - 0.3f, 0));
    }

    private bool Clear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-3f || obstruction == null || obstruction(from, d / len, len, 0f) >= len - 0.06f;
    }
}
