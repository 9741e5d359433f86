/*
 * Turns an animator's parameters into joint rotations for the procedural humanoid. On each call
 * Pose first updates its clocks, measured speed and blend weights, then starts from the idle pose
 * and blends walking, gestures, exercises, raised hands, shooting and death over it, later layers
 * covering earlier ones. Apply writes the result to the joints and AimGun corrects the gun arm.
 * ApplyIK bends the arms towards hand goals on top of that, so it has to run after Pose, which
 * overwrites the arm rotations. The static pose methods only compute angles from a time or phase;
 * state carried between calls lives in the poser's fields.
 */
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Joint angles of the procedural humanoid, in degrees. Negative shoulder pitch raises an arm forward.</summary>
internal struct Pose
{
    /// <summary>
    /// lift is the exception to degrees: a height offset for the hips, in the rig's unscaled units.
    /// </summary>
    public float lift, bodyPitch, spinePitch, spineYaw, spineRoll, headPitch, headYaw;
    public float shPL, shRL, elL, shPR, shRR, elR;   // shoulder pitch / roll (outward positive), elbow bend
    public float hipL, kneeL, hipR, kneeR;

    /// <summary>
    /// With armsOnly the spine and head are blended as well as the arms, while lift, body pitch and
    /// legs stay as in a, so a walking character keeps its stride. Nothing clamps t above 1.
    /// Example: a shoulder at 3 going to -88 with t = 0.5 gives 3 - 91 * 0.5 = -42.5.
    /// </summary>
    public static Pose Lerp(in Pose a, in Pose b, float t, bool armsOnly = false)
    {
        if (t <= 0) return a;
        Pose r = a;
        r.shPL = L(a.shPL, b.shPL, t); r.shRL = L(a.shRL, b.shRL, t); r.elL = L(a.elL, b.elL, t);
        r.shPR = L(a.shPR, b.shPR, t); r.shRR = L(a.shRR, b.shRR, t); r.elR = L(a.elR, b.elR, t);
        r.spinePitch = L(a.spinePitch, b.spinePitch, t); r.spineYaw = L(a.spineYaw, b.spineYaw, t); r.spineRoll = L(a.spineRoll, b.spineRoll, t);
        r.headPitch = L(a.headPitch, b.headPitch, t); r.headYaw = L(a.headYaw, b.headYaw, t);
        if (armsOnly) return r;
        r.lift = L(a.lift, b.lift, t); r.bodyPitch = L(a.bodyPitch, b.bodyPitch, t);
        r.hipL = L(a.hipL, b.hipL, t); r.kneeL = L(a.kneeL, b.kneeL, t); r.hipR = L(a.hipR, b.hipR, t); r.kneeR = L(a.kneeR, b.kneeR, t);
        return r;
        static float L(float x, float y, float k) => x + (y - x) * k;
    }
}

/// <summary>
/// Poses a rig built by <see cref="CharacterRig"/> from its animator's parameters every frame:
/// locomotion from the measured ground speed (walk) or "Run"; overlays "Shoot" (one shot per firing pose: each time the
/// bool is set true the recoil restarts and the clip event named <see cref="shotEvent"/> fires), "HandsUp", "Hammer1", "FrontRaises",
/// "BackSquat", "ComboPunch", fifteen idle gestures ("IdleGesture" 0..14, changed on "IdleStateChange", shown with the
/// weight of layer 1) and "Dead" (trigger or state: the body falls to the ground; "Idle" state revives).
/// </summary>
public sealed class CharacterRigPoser : Behaviour, IAnimatorPoser
{
    internal readonly CharacterLook look;
    internal readonly Material shirtMat, pantsMat;
    private readonly Transform body, hips, spine, head, shoulderL, elbowL, handL, shoulderR, elbowR, handR, hipL, kneeL, hipR, kneeR;
    private readonly Transform? muzzle;
    private readonly Vector3 hipsRest;
    private Vector3 lastPos;
    private bool hasLast;
    private float groundSpeed, walkPhase, t;
    private float wRun, wWalk, wShoot, wHands, wHammer, wRaise, wSquat, wPunch, wGesture, wDead;
    private bool dead;
    private int lastShootSet;
    private float shotClock = 99f, firedClock = 99f;
    private bool shotPending;
    /// <summary>
    /// -1 means no gesture yet, and -2 in nextGesture marks that IdleGesture must be read anew.
    /// </summary>
    private int gesture = -1, nextGesture = -1;
    private float gestureFade = 1f, gestureClock;
    private int lastPlayCount;

    /// <summary>Seconds after a firing pose at which the gun fires.</summary>
    public float shotDelay = 0.08f;
    /// <summary>The clip event raised when a firing pose's shot leaves the gun; none while unset. The game names it.</summary>
    public string? shotEvent;
    public bool isDeadPose => dead;
    public int currentGesture => gesture;
    public Transform? Muzzle => muzzle;
    public Transform HandRight => handR;
    public Transform HandLeft => handL;

    /// <summary>A poser for the rig <see cref="CharacterRig.Build"/> has just made: its look, clothes and joints, at rest.</summary>
    internal CharacterRigPoser(CharacterLook look, Material shirtMat, Material pantsMat, RigBones bones)
    {
        this.look = look; this.shirtMat = shirtMat; this.pantsMat = pantsMat;
        body = bones.body; hips = bones.hips; spine = bones.spine; head = bones.head;
        shoulderL = bones.shoulderL; elbowL = bones.elbowL; handL = bones.handL;
        shoulderR = bones.shoulderR; elbowR = bones.elbowR; handR = bones.handR;
        hipL = bones.hipL; kneeL = bones.kneeL; hipR = bones.hipR; kneeR = bones.kneeR;
        muzzle = bones.muzzle;
        // Kept so that Apply can add lift to a fixed height; adding it to the current position
        // would pile up frame by frame.
        hipsRest = hips.localPosition;
    }

    /// <summary>
    /// Moves a weight towards 1 or 0 by rate per second, so a rate of 5 gives a full fade in 0.2 s.
    /// </summary>
    private static float Approach(float w, bool on, float dt, float rate = 6f) => Mathf.MoveTowards(w, on ? 1f : 0f, dt * rate);

    public void Pose(Animator animator, float dt)
    {
        t += dt;
        // ground speed from the character's own motion (agents and controllers move the parent)
        var root = transform.parent ?? transform;
        var p = root.position;
        if (hasLast && dt > 1e-5f)
        {
            // Only horizontal travel counts, so falling does not move the legs. The cap of 12 and
            // the smoothing soften the jump in speed after a teleport.
            float sp = Vec.FlatDistance(p, lastPos) / dt;
            groundSpeed = Mathf.Lerp(groundSpeed, MathF.Min(sp, 12f), dt * 10f);
        }
        lastPos = p; hasLast = true;

        // states asked for by name
        if (animator.playCount != lastPlayCount)
        {
            // Comparing the count lets a state act once per play request, also when the same name
            // is played twice. Reviving sets wDead to 0 at once, so the body stands up without a
            // fade.
            lastPlayCount = animator.playCount;
            if (animator.playedState == "Dead") dead = true;
            else if (animator.playedState == "Idle" || animator.playedState == "Locomotion") { dead = false; wDead = 0; }
        }
        // Checked after the named states, so a Dead trigger wins over an Idle state played in the
        // same step. The Idle trigger is only used up here; it doesn't revive.
        if (animator.ConsumeTrigger("Dead")) dead = true;
        animator.ConsumeTrigger("Idle");

        bool run = animator.GetBool("Run") || animator.GetFloat("Speed") > 3.5f;
        bool shoot = animator.GetBool("Shoot");
        int sc = animator.SetCount("Shoot");
        // Compares how often Shoot was set, not just its value: setting true again while it is
        // already true starts another shot, and merely holding it does not. A change that ends on
        // false is only remembered.
        if (shoot && sc != lastShootSet) { shotClock = 0; shotPending = true; }
        lastShootSet = sc;
        shotClock += dt;
        firedClock += dt;
        // the gun fires once the arm is up, so the shot leaves along the aim
        if (shotPending && shotClock >= shotDelay && wShoot >= 0.95f)
        {
            // wShoot is still the previous call's value here; at 12 per second it needs about 0.08
            // s to get from 0 to 0.95. The request is cleared even when dead or without an event,
            // so that the shot cannot go off later.
            shotPending = false; firedClock = 0;
            if (!dead && shotEvent != null) animator.FireEvent(shotEvent);
        }

        // idle gestures: a state change fades the old gesture out and the new one in
        if (animator.ConsumeTrigger("IdleStateChange")) { nextGesture = -2; gestureFade = 0f; }
        int gi = animator.GetInteger("IdleGesture");
        if (nextGesture == -2 || gi != gesture) { nextGesture = gi; }
        // A new index of 0 or more first fades the old gesture out, 0.25 s from full, then swaps
        // and restarts the clock; the else branch fades it in on later calls. After
        // IdleStateChange the fade is already 0, so the swap happens in this same call. A negative
        // index leaves the current gesture in place.
        if (nextGesture != gesture && nextGesture >= 0)
        {
            gestureFade = Mathf.MoveTowards(gestureFade, 0, dt * 4f);
            if (gestureFade <= 0) { gesture = nextGesture; gestureClock = 0; }
        }
        else gestureFade = Mathf.MoveTowards(gestureFade, 1, dt * 4f);
        gestureClock += dt;

        float moving = Mathf.InverseLerp(0.15f, 1.2f, groundSpeed);
        wRun = Approach(wRun, run && !dead, dt, 5f);
        wWalk = moving;
        wShoot = Approach(wShoot, shoot && !dead, dt, 12f);
        wHands = Approach(wHands, animator.GetBool("HandsUp") && !dead, dt, 5f);
        wHammer = Approach(wHammer, animator.GetBool("Hammer1") && !dead, dt, 6f);
        wRaise = Approach(wRaise, animator.GetBool("FrontRaises") && !dead, dt, 5f);
        wSquat = Approach(wSquat, animator.GetBool("BackSquat") && !dead, dt, 5f);
        wPunch = Approach(wPunch, animator.GetBool("ComboPunch") && !dead, dt, 6f);
        bool gestureOn = animator.HasParameter("IdleGesture") && gesture >= 0 && !run && !dead;
        wGesture = Approach(wGesture, gestureOn, dt, 4f);
        wDead = Approach(wDead, dead, dt, 2.5f);

        // ---- build the pose ----
        var pose = Idle(t);
        float cycleRate = run ? 2.6f : 1.2f + groundSpeed * 0.35f;
        // The phase is accumulated instead of computed from t, so a change of rate alters the pace
        // without making the legs jump.
        walkPhase += dt * cycleRate * MathF.PI * 2f * MathF.Max(wRun, wWalk);
        float moveW = MathF.Max(wRun, wWalk);
        if (moveW > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Gait(walkPhase, wRun), moveW);
        float gw = wGesture * animator.GetLayerWeight(1) * gestureFade;
        if (gw > 0 && gesture >= 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Gesture(gesture, gestureClock), gw);
        if (wRaise > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, FrontRaise(t), wRaise);
        if (wSquat > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, BackSquat(t), wSquat);
        if (wPunch > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Punch(t), wPunch);
        if (wHammer > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Hammer(t), wHammer);
        // Raised hands and shooting replace arms, spine and head only, so they combine with
        // walking; the full blends before them also take over the legs.
        if (wHands > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, HandsUp(t), wHands, armsOnly: true);
        if (wShoot > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Shoot(firedClock), wShoot, armsOnly: true);
        if (wDead > 0) pose = global::Cellblock.Platform.Pose.Lerp(pose, Dead(), Mathf.SmoothStep(0, 1, wDead));
        Apply(pose);
        // Runs after Apply, since it reads where this frame's joints leave the barrel. Apply
        // resets the shoulder on the next call, so corrections don't add up.
        if (wShoot > 0.01f && muzzle != null) AimGun(muzzle, wShoot);
    }

    /// <summary>Distance ahead at which the gun's line crosses the body's centre line, at chest height.</summary>
    public float aimDistance = 8f, aimHeight = 1.15f;

    /// <summary>Turn the gun arm so the barrel points at a point straight ahead of the body (bullets fly along the barrel).</summary>
    private void AimGun(Transform barrel, float w)
    {
        var root = transform.parent ?? transform;
        var fwd = root.forward.Flat().NormalizedOrZero();
        if (fwd == Vector3.Zero) return;
        var aimPoint = root.position + fwd * aimDistance + new Vector3(0, aimHeight * look.heightScale, 0);
        var want = (aimPoint - barrel.position).NormalizedOrZero();
        if (want == Vector3.Zero) return;
        var fix = FromTo(barrel.forward, want);
        shoulderR.rotation = Quaternion.Slerp(Quaternion.Identity, fix, w) * shoulderR.rotation;
    }

    private void Apply(in Pose p)
    {
        body.localRotation = Vec.Euler(p.bodyPitch, 0, 0);
        // Tipping turns around the rig's origin at foot level, which would leave half the torso's
        // depth under the floor. The body is raised in proportion: 0.07 at -45 degrees, 0.14 at
        // -90.
        body.localPosition = new Vector3(0, p.bodyPitch < -1f ? 0.14f * Mathf.InverseLerp(0, -90, p.bodyPitch) : 0, 0);
        hips.localPosition = hipsRest + new Vector3(0, p.lift, 0);
        spine.localRotation = Vec.Euler(p.spinePitch, p.spineYaw, p.spineRoll);
        head.localRotation = Vec.Euler(p.headPitch, p.headYaw, 0);
        // The left roll is negated, so positive means outward on both sides; elbows are negated so
        // that a positive bend brings the forearm forward.
        shoulderL.localRotation = Vec.Euler(p.shPL, 0, -p.shRL);
        shoulderR.localRotation = Vec.Euler(p.shPR, 0, p.shRR);
        elbowL.localRotation = Vec.Euler(-p.elL, 0, 0);
        elbowR.localRotation = Vec.Euler(-p.elR, 0, 0);
        hipL.localRotation = Vec.Euler(p.hipL, 0, 0);
        hipR.localRotation = Vec.Euler(p.hipR, 0, 0);
        kneeL.localRotation = Vec.Euler(p.kneeL, 0, 0);
        kneeR.localRotation = Vec.Euler(p.kneeR, 0, 0);
    }

    // ---------------------------------------------------------------- poses

    private static Pose Idle(float t)
    {
        float br = MathF.Sin(t * 2.1f);
        return new Pose
        {
            spinePitch = br * 1.2f, headPitch = -br * 0.8f + 2f,
            shPL = 3f + br * 1.5f, shRL = 6f, elL = 10f, shPR = 3f + br * 1.5f, shRR = 6f, elR = 10f,
            lift = br * 0.004f,
        };
    }

    private static Pose Gait(float ph, float runW)
    {
        // One stride is 2π of ph. Each arm swings against the leg on its side: walking at ph =
        // π/2, hipL is -28 (forward) and shPL 24 (back). A knee bends while its leg swings
        // forward, up to 30 walking and 75 running. The lift uses |cos|, so the hips bob twice a
        // stride, lowest when the legs are spread.
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        float legAmp = 28f + 14f * runW, armAmp = 24f + 26f * runW;
        return new Pose
        {
            spinePitch = 4f + 8f * runW, spineYaw = s * 6f, headPitch = -3f - 6f * runW,
            hipL = -s * legAmp, hipR = s * legAmp,
            kneeL = MathF.Max(0, c) * (25f + 45f * runW) + 5f, kneeR = MathF.Max(0, -c) * (25f + 45f * runW) + 5f,
            shPL = s * armAmp, shPR = -s * armAmp, shRL = 8f, shRR = 8f,
            elL = 20f + 60f * runW, elR = 20f + 60f * runW,
            lift = MathF.Abs(c) * (0.03f + 0.04f * runW) - 0.02f - 0.03f * runW,
        };
    }

    private static Pose Shoot(float sinceShot)
    {
        // Recoil fades from 1 to 0 within 1/6 s of the shot: after 0.05 s it is 0.7, which puts
        // the shoulder at -88 - 9.8 = -97.8.
        float kick = MathF.Max(0, 1f - sinceShot * 6f);
        return new Pose
        {
            spineYaw = 10f, headYaw = -10f, headPitch = 0f,
            shPR = -88f - 14f * kick, shRR = -6f, elR = 4f + 10f * kick,
            shPL = -70f, shRL = -32f, elL = 38f,
        };
    }

    private static Pose HandsUp(float t)
    {
        float w = MathF.Sin(t * 5f) * 3f;
        return new Pose { shPL = -165f + w, shRL = 18f, elL = 25f, shPR = -165f - w, shRR = 18f, elR = 25f, headPitch = -4f, spinePitch = -3f };
    }

    private static Pose Hammer(float t)
    {
        // overhead swing and strike, both hands on the handle
        float ph = (t * 1.4f) % 1f;
        // k is how far the hammer is raised: up during the first 55% of the cycle, down in the
        // next 20%, then at rest at 0 until the cycle ends. The shoulders go from -40 at the
        // strike to -170 overhead.
        float k = ph < 0.55f ? Mathf.SmoothStep(0, 1, ph / 0.55f) : 1f - Mathf.SmoothStep(0, 1, (ph - 0.55f) / 0.2f);
        float sh = -40f - 130f * k;
        return new Pose
        {
            shPL = sh, shRL = -14f, elL = 30f + 20f * k, shPR = sh, shRR = -14f, elR = 30f + 20f * k,
            spinePitch = 16f - 24f * k, headPitch = 8f - 8f * k, hipL = -10f, kneeL = 14f, hipR = 8f, kneeR = 8f, lift = -0.03f,
        };
    }

    private static Pose FrontRaise(float t)
    {
        float k = 0.5f - 0.5f * MathF.Cos(t * 2.4f);
        return new Pose { shPL = -85f * k, shRL = 6f, elL = 6f, shPR = -85f * k, shRR = 6f, elR = 6f, spinePitch = -3f * k, headPitch = 2f };
    }

    private static Pose BackSquat(float t)
    {
        // Bending hips by 80 and knees by 100 shortens the legs (0.43 + 0.43) by about 0.38, and
        // lift lowers the hips by 0.36 to match. Changing one without the other makes the feet
        // float or sink.
        float k = 0.5f - 0.5f * MathF.Cos(t * 2f);
        return new Pose
        {
            shPL = -150f, shRL = 40f, elL = 125f, shPR = -150f, shRR = 40f, elR = 125f,
            hipL = -80f * k, kneeL = 100f * k, hipR = -80f * k, kneeR = 100f * k,
            spinePitch = 22f * k, headPitch = -14f * k, lift = -0.36f * k,
        };
    }

    private static Pose Punch(float t)
    {
        // ph runs from 0 to 2, one unit per punch, left first. Within a unit k rises and falls as
        // a half sine; at its peak the elbow has opened from 125 to 5 and the spine is turned by
        // 14.
        float ph = (t * 2.6f) % 2f;
        bool left = ph < 1f;
        float k = MathF.Sin((ph % 1f) * MathF.PI);
        var p = new Pose
        {
            shPL = -60f, shRL = -14f, elL = 125f, shPR = -60f, shRR = -14f, elR = 125f,
            hipL = -14f, kneeL = 16f, hipR = 10f, kneeR = 12f, lift = -0.04f, spinePitch = 8f,
        };
        if (left) { p.shPL = -60f - 30f * k; p.elL = 125f - 120f * k; p.spineYaw = 14f * k; }
        else { p.shPR = -60f - 30f * k; p.elR = 125f - 120f * k; p.spineYaw = -14f * k; }
        return p;
    }

    /// <summary>
    /// Pitch -90 tips the body onto its back. Fields left out are 0, so the spine straightens and
    /// the lift disappears.
    /// </summary>
    private static Pose Dead() => new() { bodyPitch = -90f, shPL = -150f, shRL = 30f, elL = 20f, shPR = -140f, shRR = 40f, elR = 35f, hipL = -8f, kneeL = 14f, hipR = 6f, kneeR = 4f, headYaw = 25f };

    /// <summary>Fifteen idle gestures, each clearly different in silhouette.</summary>
    private static Pose Gesture(int i, float t)
    {
        var p = Idle(t);
        float s = MathF.Sin(t * 6f), s2 = MathF.Sin(t * 2.5f);
        // The double remainder also maps negative numbers into 0..14: 15 becomes 0 and -1 becomes
        // 14.
        switch (((i % 15) + 15) % 15)
        {
            case 0: p.shPR = -160f; p.shRR = 30f + s * 20f; p.elR = 30f; break;                              // wave right
            case 1: p.shPL = -160f; p.shRL = 30f + s * 20f; p.elL = 30f; break;                              // wave left
            case 2: p.shPR = -140f; p.shRR = 50f; p.elR = 135f + s * 8f; p.headPitch = 10f; p.headYaw = 10f; break; // scratch head
            case 3: p.shPL = -50f; p.shRL = -35f; p.elL = 115f; p.shPR = -55f; p.shRR = -35f; p.elR = 115f; break;  // arms crossed
            case 4: p.shPL = -10f; p.shRL = 45f; p.elL = 105f; p.shPR = -10f; p.shRR = 45f; p.elR = 105f; break;    // hands on hips
            case 5: p.shPL = -25f; p.shRL = 35f + s2 * 10f; p.elL = 90f; p.shPR = -25f; p.shRR = 35f + s2 * 10f; p.elR = 90f; p.headYaw = s2 * 8f; break; // shrug
            case 6: p.shPR = -90f; p.shRR = 5f; p.elR = 0f; p.headPitch = -2f; p.spineYaw = -8f; break;      // point ahead
            case 7: { float k = MathF.Abs(MathF.Sin(t * 7f)); p.shPL = -70f; p.shRL = -40f * k; p.elL = 50f; p.shPR = -70f; p.shRR = -40f * k; p.elR = 50f; break; } // clap
            case 8: p.headYaw = MathF.Sin(t * 1.6f) * 55f; p.spineYaw = MathF.Sin(t * 1.6f) * 12f; break;    // look around
            case 9: p.shPL = -175f; p.shRL = 10f; p.elL = 5f; p.shPR = -175f; p.shRR = 10f; p.elR = 5f; p.spinePitch = -8f + s2 * 3f; break; // stretch up
            case 10: p.shPR = -120f; p.shRR = -10f; p.elR = 150f; p.headPitch = 22f; p.spinePitch = 10f; break; // face palm
            case 11: p.shPR = -150f + MathF.Abs(s) * 30f; p.shRR = 10f; p.elR = 70f; p.headPitch = -10f; break; // fist pump
            case 12: p.spinePitch = 35f + s2 * 4f; p.headPitch = -15f; p.shPL = -25f; p.shPR = -25f; p.elL = 20f; p.elR = 20f; break; // bow
            case 13: p.hipR = -55f + MathF.Max(0, s) * 20f; p.kneeR = 60f; p.shPL = -20f; p.shRL = 30f; p.shPR = -20f; p.shRR = 30f; break; // knee up, balancing
            case 14: p.spineRoll = 12f * s2; p.headPitch = 20f; p.shPL = 15f; p.shPR = 15f; p.elL = 5f; p.elR = 5f; p.spinePitch = 12f; break; // slump, sway
        }
        return p;
    }

    // ---------------------------------------------------------------- IK

    public void ApplyIK(Animator animator)
    {
        if (animator.ikWeight[(int)AvatarIKGoal.RightHand] > 0) Reach(shoulderR, elbowR, handR, animator.ikPosition[(int)AvatarIKGoal.RightHand], animator.ikWeight[(int)AvatarIKGoal.RightHand]);
        if (animator.ikWeight[(int)AvatarIKGoal.LeftHand] > 0) Reach(shoulderL, elbowL, handL, animator.ikPosition[(int)AvatarIKGoal.LeftHand], animator.ikWeight[(int)AvatarIKGoal.LeftHand]);
    }

    /// <summary>Two-bone reach: the hand goes to the goal, the elbow bends down and back.</summary>
    private void Reach(Transform sh, Transform el, Transform hand, Vector3 goal, float w)
    {
        var s = sh.position;
        float l1 = Vector3.Distance(s, el.position), l2 = Vector3.Distance(el.position, hand.position);
        if (l1 < 1e-4f || l2 < 1e-4f) return;
        var toGoal = goal - s;
        // The distance is held within what the two bones can span, so that the triangle exists.
        // Lengths of 0.29 and 0.28 allow 0.011 to 0.569; a goal further off gives a nearly
        // straight arm.
        float d = Mathf.Clamp(toGoal.Length(), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-3f);
        var aim = toGoal.NormalizedOrZero();
        if (aim == Vector3.Zero) return;
        // Law of cosines for the angle at the shoulder between the line to the goal and the upper
        // arm: with those lengths and d = 0.4 the cosine is 0.714, about 44 degrees.
        float cosA = Mathf.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1f, 1f);
        float ang = MathF.Acos(cosA);
        var rootRot = spine.rotation;
        var pole = Vector3.Transform(new Vector3(0, -1, -0.6f), rootRot);
        var axis = Vector3.Cross(aim, pole);
        // With the arm pointing along the pole the cross product vanishes and gives no plane to
        // bend in, so the spine's right axis is used.
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Transform(Vec.Right, rootRot);
        axis = Vector3.Normalize(axis);
        var upperDir = Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(axis, ang));
        var elbowPos = s + upperDir * l1;
        var foreDir = Vector3.Normalize(goal - elbowPos);
        var shRot = FromTo(Vector3.Transform(Vec.Down, sh.rotation), upperDir) * sh.rotation;
        sh.rotation = Quaternion.Slerp(sh.rotation, shRot, w);
        // The elbow's rotation must be read after the shoulder has been set, because turning the
        // shoulder carries the elbow along.
        var elRot = FromTo(Vector3.Transform(Vec.Down, el.rotation), foreDir) * el.rotation;
        el.rotation = Quaternion.Slerp(el.rotation, elRot, w);
    }

    /// <summary>
    /// Shortest world-space turn that brings a onto b. Both need a direction; AimGun and Reach
    /// return early when their aim is zero.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = a.NormalizedOrZero(); b = b.NormalizedOrZero();
        float dot = Mathf.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        // For opposite vectors the cross product is zero, so an axis perpendicular to a is picked:
        // from right, or from up when a lies close to the X axis.
        if (axis.LengthSquared() < 1e-10f) axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vec.Right) : Vector3.Cross(a, Vec.Up);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
