using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>The follow camera's own turns: out of a cramped spot, round behind a character walking forward, off walls beside him.</summary>
public partial class ThirdPersonCamera
{
    /// <summary>The turn the camera makes by itself this frame: a swing out of a cramped spot, or easing behind.</summary>
    private float AutoTurn(float dt)
    {
        // the player's own turning wins, and mouse look keeps the view exactly where the mouse puts it
        if (obstruction == null || sinceSteer < steerHold || Input.cursorCaptured) { swingGoal = float.NaN; return 0f; }
        float heading = HeadingYaw();
        float turn = 0f;
        if (!float.IsNaN(swingGoal))
        {
            float d = Mathf.DeltaAngle(yaw, swingGoal);
            if (MathF.Abs(d) < 0.5f) { swingGoal = float.NaN; swingRecheck = 0f; }
            turn = Math.Clamp(d, -SwingSpeed * dt, SwingSpeed * dt);
        }
        else
        {
            // a few times a second: is the spot cramped now, or where his walk takes him next? (the swing must start
            // before he gets there, as it turns at a bounded rate)
            swingRecheck -= dt;
            if (swingRecheck <= 0f)
            {
                swingRecheck = 0.1f;
                if (IsCramped(lastHard, lastAhead, FaceAngle(yaw, heading)))
                    swingGoal = FindSwing(focus, heading, viewPitch, lastHard, lastAhead);
                else if (PredictedFocus(dt, out var next) && Cramped(next, yaw, viewPitch, heading, out float room, out float ahead))
                    swingGoal = FindSwing(next, heading, viewPitch, room, ahead);
            }
            if (float.IsNaN(swingGoal) && WalkingForward()) turn = Ease(targetController, FacingYaw(), dt) + Whiskers(dt);
        }
        float max = MaxAutoTurnSpeed * dt;
        turn = Math.Clamp(turn, -max, max);
        // never a step further round toward his face than the view already is, once it is past side on
        float facing = FacingYaw();
        if (FaceAngle(yaw + turn, facing) > MathF.Max(FaceAngle(yaw, facing), 90f))
        {
            // a swing he turned round against (he faced about while it ran) is dropped: another is looked for at once
            if (!float.IsNaN(swingGoal)) { swingGoal = float.NaN; swingRecheck = 0f; }
            turn = 0f;
        }
        return turn;
    }

    /// <summary>Where the focus will be <see cref="LookAhead"/> seconds on at the character's walking speed (false: he stands).</summary>
    private bool PredictedFocus(float dt, out Vector3 next)
    {
        next = focus;
        var v = (Followed.position - lastTargetPos).Flat() / dt;
        float speed = v.Length();
        if (speed < 0.5f) return false;
        var dir = v / speed;
        float reach = speed * LookAhead;
        next = focus + dir * (obstruction != null ? MathF.Min(reach, obstruction(focus, dir, reach, 0.3f)) : reach);
        return true;
    }

    /// <summary>Whether the boom behind <paramref name="from"/> is cramped and the view from there ahead is blocked.</summary>
    private bool Cramped(Vector3 from, float y, float p, float heading, out float room, out float ahead)
    {
        room = Free(from, p, y, ThinProbe);
        ahead = room < Comfort ? room + Ahead(from, p, y) : float.PositiveInfinity;
        return IsCramped(room, ahead, FaceAngle(y, heading));
    }

    /// <summary>
    /// A boom short of room is cramped when the view ahead is a wall, or when it is pinned at his head while he walks off
    /// sideways (nothing of him would stay in the picture). Walking back toward the camera is the player's own choice
    /// of view: it swings nothing.
    /// </summary>
    private static bool IsCramped(float room, float ahead, float offHeading) =>
        room < Comfort && (ahead < ViewClear || (room < Pinned && offHeading > 60f && offHeading < 120f));

    /// <summary>
    /// The yaw to swing to out of a cramped spot, looked at from <paramref name="from"/> (NaN: none clearly better than
    /// the <paramref name="room0"/> and <paramref name="ahead0"/> of now): room for the boom and an open view, as near
    /// behind the way he is heading as it can be, for as small a swing as it can be; never further round toward his face
    /// than the view is already, once past side on.
    /// </summary>
    private float FindSwing(Vector3 from, float heading, float p, float room0, float ahead0)
    {
        float limit = MathF.Max(FaceAngle(yaw, heading), 90f) + 1f;
        float best = float.NaN, bestScore = float.NegativeInfinity, need = Quality(room0, ahead0) + 1f;
        for (int i = 0; i <= SwingTries.Length * 2; i++)
        {
            // every step either way round, then straight behind the way he heads
            float y = i == SwingTries.Length * 2 ? heading : yaw + (i % 2 == 0 ? 1f : -1f) * SwingTries[i / 2];
            if (i == SwingTries.Length * 2 - 2) continue; // half way round is tried once
            float a = MathF.Abs(Mathf.DeltaAngle(yaw, y));
            if (a < 1f || FaceAngle(y, heading) > limit) continue;
            float room = Free(from, p, y, ThinProbe);
            // the view's clearance from the camera: the boom back to the focus, then what is open beyond it
            float quality = Quality(room, room + Ahead(from, p, y));
            if (quality < need) continue;
            // and he stays in the picture (a boom too short to frame him is no way out)
            var turn = Vec.Euler(p, y, 0f);
            if (!InView(from + Vector3.Transform(Vec.Back, turn) * room, turn, Followed.position + new Vector3(0, height - 0.3f, 0), 0.9f)) continue;
            float score = quality - 1.5f * FaceAngle(y, heading) / 180f - 0.5f * a / 180f;
            if (score > bestScore) { bestScore = score; best = y; }
        }
        return best;
    }

    private static float Quality(float room, float ahead) => MathF.Min(room, 3f) + 0.5f * MathF.Min(ahead, 6f);

    /// <summary>The character walks with a forward part: the only time the camera eases behind him or heeds the whiskers.</summary>
    [MemberNotNullWhen(true, nameof(targetController))]
    private bool WalkingForward()
    {
        if (targetController == null || targetController.speed < 0.5f) return false;
        var move = targetController.moveInput.Flat();
        if (move.LengthSquared() < 0.04f) return false;
        var fwd = Vector3.Transform(Vec.Forward, Vec.Euler(0f, yaw, 0f));
        return Vector3.Dot(Vector3.Normalize(move), fwd) > 0.35f;
    }

    /// <summary>Walking forward: come round behind the character, the faster the more his walk is forward.</summary>
    private float Ease(ThirdPersonController walker, float facing, float dt)
    {
        if (!ControlSettings.EaseBehind) return 0f;
        var move = Vector3.Normalize(walker.moveInput.Flat());
        var fwd = Vector3.Transform(Vec.Forward, Vec.Euler(0f, yaw, 0f));
        float along = Vector3.Dot(move, fwd);
        float d = Mathf.DeltaAngle(yaw, facing);
        float step = d * (1f - MathF.Exp(-EaseRate * along * dt));
        return Math.Clamp(step, -MaxEaseSpeed * dt, MaxEaseSpeed * dt);
    }

    /// <summary>Two probes either side of the boom: a wall close on one side turns the camera gently toward the other.</summary>
    private float Whiskers(float dt)
    {
        // probed a few times a second; the turn they ask for holds in between
        whiskerRecheck -= dt;
        if (whiskerRecheck <= 0f)
        {
            whiskerRecheck = 0.1f;
            float left = Free(focus, viewPitch, yaw - WhiskerAngle, ThinProbe), right = Free(focus, viewPitch, yaw + WhiskerAngle, ThinProbe);
            float gap = right - left;
            whiskerTurn = MathF.Min(left, right) >= distance * 0.8f || MathF.Abs(gap) < 0.75f ? 0f
                : MathF.Sign(gap) * WhiskerSpeed * Math.Clamp(MathF.Abs(gap) / distance, 0.25f, 1f);
        }
        return whiskerTurn * dt;
    }

    /// <summary>Keeps the movement input's frame while the same input is held (see <see cref="moveForward"/>).</summary>
    private void Latch(float steerYaw)
    {
        var stick = targetController != null ? targetController.stickInput : Vector2.Zero;
        bool held = stick.LengthSquared() > 0.01f;
        // held unchanged (keys, a stick held still); a stick the thumb moves reads in the view the player sees now
        if (held && latched && Vector2.DistanceSquared(stick, latchedStick) < 1e-6f)
        {
            inputYaw += steerYaw;
            return;
        }
        inputYaw = yaw;
        latchedStick = stick;
        latched = held;
    }

    private float FacingYaw()
    {
        var f = Followed.forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Where the character is turning to face: the way he walks, or the way he faces when he stands.</summary>
    private float HeadingYaw()
    {
        var m = targetController != null ? targetController.moveInput.Flat() : Vector3.Zero;
        return m.LengthSquared() > 0.04f ? MathF.Atan2(m.X, m.Z) * Mathf.Rad2Deg : FacingYaw();
    }

    /// <summary>Degrees the view at <paramref name="viewYaw"/> is turned from looking at the character's back.</summary>
    private static float FaceAngle(float viewYaw, float facing) => MathF.Abs(Mathf.DeltaAngle(viewYaw, facing));
}
