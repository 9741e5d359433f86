/*
 * Checks small gameplay helpers by building a scene in a headless engine, running it for some
 * frames and reading the result back from the objects. Each test calls HeadlessHost.Boot before it
 * creates anything, then makes its own objects, so no scene is shared through fields. Step
 * advances by a count of frames and Run by seconds; a change to a transform, an animator or an IK
 * flag is asserted only after one of them has let the engine react. Missile tests get their
 * projectile from a helper and judge it by whether it is gone and its effect is switched on.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class HelperTests
{
    [Fact]
    public void Two_enemies_entering_the_focus_volume_leave_the_flag_as_it_was()
    {
        HeadlessHost.Boot();
        var player = new GameObject("Player") { tag = "Player" };
        var lockOn = player.AddComponent<TargetLock>();
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.activePlayer = player;
        var zone = World.Box(new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        // The movers below start 10 units away, well clear of this zone, so it is their later
        // moves that count as entering.
        zone.AddComponent<GenericEnemyAutoFocus>();
        var e1 = World.Mover(new Vector3(10, 0, 0), "Enemy");
        var e2 = World.Mover(new Vector3(-10, 0, 0), "Enemy");
        var other = World.Mover(new Vector3(0, 0, 10), "Untagged");
        // Starts at true so that the first enemy's entry shows as a change to false. The second
        // entry turns it back to true, which tells a toggle per enemy from a plain assignment.
        lockOn.isAlreadyFocused = true;
        HeadlessHost.Step(2);
        e1.transform.position = Vector3.Zero;
        HeadlessHost.Step(2);
        Assert.False(lockOn.isAlreadyFocused);
        other.transform.position = new Vector3(1, 0, 1);
        HeadlessHost.Step(2);
        Assert.False(lockOn.isAlreadyFocused);        // other tags are ignored
        e2.transform.position = new Vector3(-1, 0, 0);
        HeadlessHost.Step(2);
        Assert.True(lockOn.isAlreadyFocused);
        e1.transform.position = new Vector3(10, 0, 0); // leaving does nothing
        HeadlessHost.Step(2);
        Assert.True(lockOn.isAlreadyFocused);
    }

    [Fact]
    public void Waypoint_hides_its_marker_but_stays_active()
    {
        HeadlessHost.Boot();
        var go = new GameObject("WP");
        var r = go.AddComponent<MeshRenderer>();
        go.AddComponent<Waypoint>();
        // Read with no step in between: the marker must already be hidden when AddComponent
        // returns.
        Assert.False(r.enabled);
        Assert.True(go.ActiveInHierarchy);
        var bare = new GameObject("Bare");
        bare.AddComponent<Waypoint>(); // no renderer: nothing to do, no error
        Assert.True(bare.ActiveInHierarchy);
    }

    [Fact]
    public void IK_adjustment_pins_the_hands_and_clearing_it_returns_them_to_the_clip()
    {
        HeadlessHost.Boot();
        var ch = new GameObject("Character");
        var rig = CharacterRig.Build(ch.transform, new CharacterLook());
        var anim = rig.GetComponent<Animator>();
        var target = new GameObject("Grip").transform;
        target.position = new Vector3(0.3f, 1.4f, 0.45f);
        var ik = ch.AddComponent<IKAdjustment>();
        // Both hands share one grip point, but only the right hand is measured.
        ik.m_Animator = anim; ik.rightHand_IK_POS = target; ik.leftHand_IK_POS = target; ik.isAnimator_IK = true;
        HeadlessHost.Step(3);
        var hand = CharacterRig.Bone(rig, "HandR");
        Assert.True(Vector3.Distance(hand.NotNull().position, target.position) < 0.05f, $"hand at {hand.position}");
        Assert.Equal(1f, anim.NotNull().GetIKPositionWeight(AvatarIKGoal.RightHand));
        ik.isAnimator_IK = false;
        HeadlessHost.Step(2);
        Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        // The pinned hand was within 0.05 of the grip, so a distance above 0.2 shows that the pose
        // itself let go, and not just the reported weight.
        Assert.True(Vector3.Distance(hand.position, target.position) > 0.2f);
    }

    [Theory]
    [InlineData("Shoot")]
    [InlineData("HandsUp")]
    [InlineData("Hammer1")]
    [InlineData("FrontRaises")]
    [InlineData("BackSquat")]
    [InlineData("ComboPunch")]
    [InlineData("Run")]
    public void Every_pose_parameter_visibly_moves_the_rig(string param)
    {
        HeadlessHost.Boot();
        var rig = CharacterRig.Build(new GameObject("C").transform, new CharacterLook());
        var anim = rig.GetComponent<Animator>();
        // Lets the rig settle into its resting pose first, so that start-up movement is not
        // counted as the effect of the parameter.
        HeadlessHost.Run(0.5f);
        var handR = CharacterRig.Bone(rig, "HandR"); var handL = CharacterRig.Bone(rig, "HandL"); var foot = CharacterRig.Bone(rig, "FootL");
        // Adds three joints into one vector so that one threshold serves arm and leg poses alike.
        // The foot counts three times: a foot shift of 0.09 alone gives 0.27 and passes the 0.25
        // limit.
        var before = handR.NotNull().position + handL.NotNull().position + foot.NotNull().position * 3;
        anim.NotNull().SetBool(param, true);
        HeadlessHost.Run(0.8f);
        var after = handR.position + handL.position + foot.position * 3;
        Assert.True(Vector3.Distance(before, after) > 0.25f, $"{param} barely moved: {Vector3.Distance(before, after)}");
    }

    [Fact]
    public void Set_outfit_recolours_shirt_and_trousers_only()
    {
        HeadlessHost.Boot();
        var rig = CharacterRig.Build(new GameObject("C").transform, CharacterLooks.Prisoner(0));
        CharacterRig.SetOutfit(rig, Color.blue, Color.black);
        Assert.Equal(Color.blue, CharacterRig.Bone(rig, "Torso").NotNull().Require<MeshRenderer>().material.color);
        Assert.Equal(Color.blue, CharacterRig.Bone(rig, "UpperArmL").NotNull().Require<MeshRenderer>().material.color);
        Assert.Equal(Color.black, CharacterRig.Bone(rig, "ThighR").NotNull().Require<MeshRenderer>().material.color);
        // The skull stands for the parts an outfit must leave alone; a recolouring of the whole
        // rig would fail here.
        Assert.NotEqual(Color.blue, CharacterRig.Bone(rig, "Skull").NotNull().Require<MeshRenderer>().material.color);
    }

    [Fact]
    public void Fifteen_gestures_are_all_different_and_death_lays_the_body_down()
    {
        HeadlessHost.Boot();
        var rig = CharacterRig.Build(new GameObject("C").transform, new CharacterLook());
        var anim = rig.GetComponent<Animator>();
        // The gestures are compared with layer 1 at full weight, as a layer without weight would
        // add nothing to the pose.
        anim.NotNull().SetLayerWeight(1, 1);
        var sig = new List<Vector3>();
        for (int g = 0; g < 15; g++)
        {
            // The index is set before the trigger, so the state change finds the new gesture
            // number when it is evaluated.
            anim.SetInteger("IdleGesture", g);
            anim.SetTrigger("IdleStateChange");
            HeadlessHost.Run(1.2f);
            var hR = CharacterRig.Bone(rig, "HandR").NotNull().position; var hL = CharacterRig.Bone(rig, "HandL").NotNull().position;
            var head = CharacterRig.Bone(rig, "Head").NotNull().position; var knee = CharacterRig.Bone(rig, "KneeR").NotNull().position;
            // Unequal weights keep mirrored gestures apart: the same shift d gives 1.3d on the
            // right hand but 0.7d on the left, where equal weights would give the same sum.
            sig.Add(hR * 1.3f + hL * 0.7f + head * 2.1f + knee);
        }
        // Compares each pair once, 105 pairs for 15 gestures, so a failure names the two that
        // match.
        for (int i = 0; i < 15; i++)
            for (int j = i + 1; j < 15; j++)
                Assert.True(Vector3.Distance(sig[i], sig[j]) > 0.05f, $"gestures {i} and {j} look alike");
        anim.SetTrigger("Dead");
        HeadlessHost.Run(1.5f);
        Assert.True(CharacterRig.Bone(rig, "Head").NotNull().position.Y < 0.5f);
    }
}

public class MissileTests
{
    private static (GameObject missile, GameObject boom) Missile(Vector3 at, Vector3 velocity)
    {
        var m = new GameObject("Missile");
        m.transform.position = at;
        m.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = m.AddComponent<Rigidbody>();
        rb.useGravity = false; rb.velocity = velocity;
        var boom = new GameObject("Explosion", m.transform);
        // Switched off before the missile gets it, so an active effect later can only mean that
        // the explosion turned it on.
        boom.SetActive(false);
        m.AddComponent<MissileExplosion>().explosionParticle = boom;
        return (m, boom);
    }

    /// <summary>
    /// The untagged row shows that the rule works by exclusion: a target needs no special tag to
    /// set the missile off.
    /// </summary>
    [Theory]
    [InlineData("PlayerBike", false)]
    [InlineData("Player", true)]
    [InlineData("Untagged", true)]
    public void Missile_explodes_on_anything_but_the_bike(string tag, bool explodes)
    {
        HeadlessHost.Boot();
        var target = World.Mover(new Vector3(0, 0, 4), tag);
        var (m, boom) = Missile(new Vector3(0, 1, 0), new Vector3(0, 0, 8));
        // At 8 units per second the missile covers up to 4.8 units in this time, enough to reach
        // the target at 4.
        HeadlessHost.Run(0.6f);
        // The variable still holds a reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null.
        Assert.Equal(explodes, m == null);
        Assert.Equal(explodes, boom.ActiveSelf);
        if (explodes) Assert.Null(boom.transform.parent); // the effect stays in the world
        _ = target;
    }

    [Fact]
    public void Missile_hitting_a_wall_explodes_through_the_collision()
    {
        HeadlessHost.Boot();
        World.Wall(new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f));
        var (m, boom) = Missile(new Vector3(0, 1, 0), new Vector3(0, 0, 10));
        HeadlessHost.Run(1f);
        Assert.True(m == null);
        Assert.True(boom.ActiveSelf);
        // The wall's near face is at 4.75 and the missile's radius is 0.2, so contact comes with
        // its centre near 4.55. The range also proves that the effect was left at the impact and
        // not at the launch point.
        Assert.InRange(boom.transform.position.Z, 4f, 5f);
    }
}
