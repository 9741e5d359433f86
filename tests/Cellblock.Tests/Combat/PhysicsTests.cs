/*
 * Checks the physics layer by building small scenes in a headless engine and stepping it: trigger
 * and collision messages, ray and sphere queries, the character mover, falling bodies and pooled
 * projectiles. Each test boots the host first, places its objects, then advances frames, because
 * contacts and projectile flight are worked out as the engine steps. ContactLog components record
 * the messages as text such as "enter:Walker", so order and partner can be compared in one
 * assertion. BulletCatcher, at the end, plays the same part for projectile hits and also keeps the
 * damage.
 */
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class PhysicsTests
{
    [Fact]
    public void Trigger_raises_enter_then_stay_then_exit_on_both_objects()
    {
        HeadlessHost.Boot();
        var zone = World.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = World.Mover(new Vector3(-5, 0, 0));
        mover.gameObject.name = "Walker";
        var walkerLog = mover.gameObject.AddComponent<ContactLog>();
        HeadlessHost.Step(3);
        // The zone reaches from x = -1 to 1 and the walker waits at x = -5, so a message here
        // would mean contact is reported without overlap.
        Assert.Empty(zoneLog.log);

        mover.transform.position = new Vector3(0, 0, 0);
        HeadlessHost.Step(10);
        mover.transform.position = new Vector3(6, 0, 0);
        HeadlessHost.Step(5);

        // Ten frames pass inside the zone, yet one "stay" is expected, so the check is on the
        // order and kind of messages, not on the number of frames.
        Assert.Equal(new[] { "enter:Walker", "stay:Walker", "exit:Walker" }, zoneLog.log);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "exit:Zone" }, walkerLog.log);
    }

    [Fact]
    public void Trigger_ignores_static_scenery_and_a_disabled_collider_drops_its_pair_silently()
    {
        HeadlessHost.Boot();
        var zone = World.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var log = zone.AddComponent<ContactLog>();
        World.Box(new Vector3(0, 1, 0), new Vector3(1, 1, 1), name: "Crate"); // no body: never reported
        var mover = World.Mover(Vector3.Zero);
        mover.gameObject.name = "Walker";
        HeadlessHost.Step(3);
        // The collider is switched off while it still overlaps the zone. The pair must then be
        // forgotten without an exit message, unlike in the test above, where the walker leaves by
        // moving.
        mover.Require<CapsuleCollider>().enabled = false;
        HeadlessHost.Step(3);
        Assert.Equal("enter:Walker", log.log[0]);
        Assert.DoesNotContain("exit:Walker", log.log);
        Assert.DoesNotContain(log.log, e => e.Contains("Crate"));
    }

    [Fact]
    public void Raycast_hits_the_nearest_solid_with_distance_point_and_normal()
    {
        HeadlessHost.Boot();
        World.Wall(new Vector3(0, 1, 5), new Vector3(4, 2, 1));
        World.Wall(new Vector3(0, 1, 9), new Vector3(4, 2, 1));
        var sphere = new GameObject("Ball"); sphere.transform.position = new Vector3(3, 1, 0);
        sphere.AddComponent<SphereCollider>().radius = 0.5f;
        World.Box(new Vector3(0, 1, 2), new Vector3(1, 1, 1), trigger: true, name: "Ghost");

        // The wall centred at z = 5 is 1 deep, so its near face is at 4.5. Both walls share the
        // name "Wall", so it is the distance that proves the nearer one was hit. The Ghost trigger
        // stands in front and must be passed over by default.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vec.Forward, out var hit, 100f));
        Assert.Equal("Wall", hit.collider.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(4.5f, hit.point.Z, 3);

        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vec.Forward, out hit, 100f, hitTriggers: true));
        Assert.Equal("Ghost", hit.collider.gameObject.name);

        // The ball is centred at x = 3 with radius 0.5, so a ray from x = 0 meets it at 2.5.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vec.Right, out hit, 10f));
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vec.Forward, out _, 4f)); // too short
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vec.Back, out _, 100f));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_only()
    {
        HeadlessHost.Boot();
        World.Box(new Vector3(0, 0, 2), Vector3.One, name: "Near");
        World.Box(new Vector3(0, 0, 6), Vector3.One, name: "Far");
        var results = new Collider[8];
        HeadlessHost.Step();
        // Near is a unit cube centred at z = 2, so its closest face is at 1.5, just inside the 1.6
        // radius, while its centre is outside. Far starts at 5.5. Hits go into the caller's array
        // and the return value counts them.
        int n = Physics.OverlapSphere(Vector3.Zero, 1.6f, results);
        Assert.Equal(1, n);
        Assert.Equal("Near", results[0].gameObject.name);
    }

    [Theory]
    [InlineData(0f)]    // head-on
    [InlineData(30f)]   // glancing
    [InlineData(60f)]
    public void Mover_slides_along_a_wall_and_never_passes_through(float angle)
    {
        HeadlessHost.Boot();
        World.Floor(60f);
        World.Wall(new Vector3(0, 1, 3), new Vector3(100, 2, 0.3f));
        var m = World.Mover(Vector3.Zero);
        var dir = Vector3.Transform(Vec.Forward, Vec.Euler(0, angle, 0));
        for (int i = 0; i < 240; i++)
        {
            // Forward speed is scaled by the frame time, but the 0.1 downward push is applied
            // whole each frame. It presses the mover onto the floor so that isGrounded can hold at
            // the end.
            m.Move(dir * 6f * HeadlessHost.FrameStep + new Vector3(0, -0.1f, 0));
            HeadlessHost.Step();
            // The wall's near face is 3 - 0.15 = 2.85, and keeping 0.35 clear for the mover's body
            // gives 2.5, plus 0.01 tolerance. Checking inside the loop catches a pass that a later
            // frame would undo.
            Assert.True(m.transform.position.Z <= 3f - 0.15f - 0.35f + 0.01f, $"passed into the wall at frame {i}: {m.transform.position}");
        }
        Assert.True(m.isGrounded);
        Assert.InRange(m.transform.position.Y, -0.01f, 0.05f);
        if (angle > 0) Assert.True(m.transform.position.X > 3f, "should slide sideways along the wall");
    }

    [Theory]
    [InlineData(0.25f, true)]   // a kerb: walks up
    [InlineData(0.6f, false)]   // a crate: blocks
    public void Mover_climbs_low_ledges_only(float ledge, bool climbs)
    {
        HeadlessHost.Boot();
        World.Floor();
        // Centring the box at half its height puts its base on the floor and its top at the ledge
        // height. It runs from z = 2 to z = 22, long enough that a climber is still on it when the
        // loop ends.
        World.Box(new Vector3(0, ledge * 0.5f, 12), new Vector3(6, ledge, 20), name: "Ledge");
        var m = World.Mover(Vector3.Zero);
        for (int i = 0; i < 120; i++)
        {
            m.Move(new Vector3(0, -0.1f, 4f * HeadlessHost.FrameStep));
            HeadlessHost.Step();
        }
        // A climber must stand on the top and be well past the edge at z = 2. A blocked mover must
        // have stopped short of that edge and still be at floor level.
        if (climbs)
        {
            Assert.InRange(m.transform.position.Y, ledge - 0.02f, ledge + 0.05f);
            Assert.True(m.transform.position.Z > 3f);
        }
        else Assert.True(m.transform.position.Z < 2f - 0.3f && m.transform.position.Y < 0.05f, $"{m.transform.position}");
    }

    [Fact]
    public void Mover_does_not_tunnel_through_a_thin_wall_on_a_huge_step()
    {
        HeadlessHost.Boot();
        World.Floor();
        World.Wall(new Vector3(0, 1, 3), new Vector3(20, 2, 0.2f));
        var m = World.Mover(Vector3.Zero);
        HeadlessHost.Step();
        // All 10 units are asked for in a single call. The end point at z = 10 is clear of the
        // wall, so testing the destination alone would let the mover through; the path has to be
        // checked.
        m.Move(new Vector3(0, 0, 10f));
        Assert.True(m.transform.position.Z < 3f);
    }

    [Fact]
    public void Rigidbody_falls_with_gravity_lands_on_the_floor_and_reports_the_collision()
    {
        HeadlessHost.Boot();
        World.Floor().name = "Ground";
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(0, 3, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        var log = go.AddComponent<ContactLog>();
        HeadlessHost.Run(0.3f);
        Assert.True(rb.velocity.Y < -1f);
        HeadlessHost.Run(2f);
        // The crate is 0.5 high, so at rest on the floor its centre is at about 0.25.
        Assert.InRange(go.transform.position.Y, 0.2f, 0.3f);
        // The crate goes on resting on the floor after landing, but the landing must be reported
        // once.
        Assert.Equal(new[] { "collide:Ground" }, log.log);

        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        Assert.Equal(5f, rb.velocity.Y, 2);
        // The crate still has its upward velocity of 5 when it becomes kinematic, so an unchanged
        // position shows that the velocity is no longer applied.
        rb.isKinematic = true;
        var p = go.transform.position;
        HeadlessHost.Run(0.5f);
        Assert.Equal(p, go.transform.position);
    }

    [Fact]
    public void Bullet_hits_a_character_delivers_trigger_enter_and_is_removed_on_the_wall()
    {
        HeadlessHost.Boot();
        World.Floor();
        var wall = World.Wall(new Vector3(0, 1, 12), new Vector3(6, 3, 0.5f));
        var target = World.Mover(new Vector3(0, 0, 5), tag: "Enemy");
        target.gameObject.name = "Target";
        var hits = target.gameObject.AddComponent<BulletCatcher>();
        HeadlessHost.Step();

        var shooter = new GameObject("Shooter");
        var b1 = Projectile.Spawn(new Vector3(0, 1, 0), Vec.Forward, 50f, 25, "Bullet", shooter.transform);
        HeadlessHost.Run(0.3f);
        Assert.Equal(1, hits.count);
        Assert.Equal(25, hits.lastDamage);
        Assert.False(b1.activeSelfFlag); // stopped by the character

        // Fired at x = 2, this shot passes beside the target at x = 0 but is still within the
        // wall, which spans x = -3 to 3. At speed 80 it could cover 24 units in 0.3 seconds, so
        // only a stop at the wall keeps z below 12.
        var b2 = Projectile.Spawn(new Vector3(2, 1, 0), Vec.Forward, 80f, 5, "Bullet", shooter.transform);
        HeadlessHost.Run(0.3f);
        Assert.False(b2.activeSelfFlag);
        Assert.True(b2.Require<Projectile>().hasHit);
        Assert.True(b2.transform.position.Z < 12f);
        Assert.Equal(1, hits.count);

        // pooled: the next shot reuses a bullet
        var b3 = Projectile.Spawn(new Vector3(4, 1, 0), Vec.Back, 10f, 5, "Bullet", null);
        // Either earlier bullet will do, so the test does not depend on the order in which the
        // pool hands them out.
        Assert.True(ReferenceEquals(b3, b2) || ReferenceEquals(b3, b1));
        HeadlessHost.Run(3.2f);
        Assert.False(b3.activeSelfFlag); // lifetime over
        _ = wall;
    }

    [Fact]
    public void Firing_allocates_nothing_once_the_pool_is_warm()
    {
        HeadlessHost.Boot();
        World.Floor();
        World.Wall(new Vector3(0, 1, 10), new Vector3(20, 3, 0.5f));
        var zone = World.Box(new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        zone.AddComponent<ContactLog>();
        for (int i = 0; i < 5; i++) World.Mover(new Vector3(i * 2 - 4, 0, 4), tag: "Enemy");
        // Warm-up runs the same firing pattern as the measured loop, so the pool and buffers have
        // already grown to the size that pattern needs. Change both loops together, or growth will
        // be counted as a leak.
        for (int w = 0; w < 120; w++)
        {
            if (w % 4 == 0) Projectile.Spawn(new Vector3(w % 7, 1, 0), Vec.Forward, 40f, 1, "Bullet", null);
            HeadlessHost.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int w = 0; w < 120; w++)
        {
            if (w % 4 == 0) Projectile.Spawn(new Vector3(w % 7, 1, 0), Vec.Forward, 40f, 1, "Bullet", null);
            Cellblock.Platform.Engine.Step(HeadlessHost.FrameStep);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The limit leaves a little slack but not for a steady cost: one 24-byte object per frame
        // would come to 120 * 24 = 2880 bytes and fail.
        Assert.True(after - before < 2048, $"allocated {after - before} bytes");
    }
}

/// <summary>
/// Counts trigger entries by bullets on the object it is attached to and keeps the damage of the
/// latest one. Colliders without a Projectile, or with another tag, are ignored, so touching
/// scenery does not raise the count.
/// </summary>
internal sealed class BulletCatcher : Behaviour
{
    public int count, lastDamage;
    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GetComponent<Projectile>();
        if (p == null || !other.CompareTag("Bullet")) return;
        count++; lastDamage = p.damage;
    }
}
