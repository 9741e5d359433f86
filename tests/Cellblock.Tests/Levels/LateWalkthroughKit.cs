using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// The play-throughs of levels 15 to 20 on the shared <see cref="Walkthrough"/> driver, one method per level (so a
/// run of the whole chapter can call them), and the few moves these levels need beyond the shared ones.
/// </summary>
internal static class LateWalkthroughKit
{
    // ---------------------------------------------------------------- extra moves

    /// <summary>Walks in a straight line (no path planning): the laser maze's beams are not obstacles to the mesh.</summary>
    public static bool WalkStraight(this Walkthrough w, Vector3 target, float tolerance = 0.35f, float maxSeconds = 10f)
        => w.Until(() =>
        {
            var d = (target - w.PlayerPosition).Flat();
            if (d.Length() <= tolerance) { w.ReleaseStick(); return true; }
            w.Steer(d.NormalizedOrZero(), d.Length() < 1f ? 0.6f : 1f);
            return false;
        }, maxSeconds, "straight walk to " + target);

    /// <summary>Keeps a couple of steps behind <paramref name="who"/> along the navigation path until <paramref name="until"/> holds.</summary>
    public static bool Follow(this Walkthrough w, Transform who, float keep, Func<bool> until, float maxSeconds)
    {
        var path = new NavMeshPath();
        bool ok = w.Until(() =>
        {
            if (until()) return true;
            var to = (who.position - w.PlayerPosition).Flat();
            if (to.Length() <= keep) { w.ReleaseStick(); return false; }
            var aim = who.position;
            if (NavMesh.CalculatePath(w.PlayerPosition, who.position, path) && path.cornerCount >= 2)
                for (int i = 1; i < path.cornerCount; i++)
                    if ((path[i] - w.PlayerPosition).Flat().Length() > 0.35f) { aim = path[i]; break; }
            w.Steer((aim - w.PlayerPosition).Flat().NormalizedOrZero());
            return false;
        }, maxSeconds, "following " + who.gameObject.name);
        w.ReleaseStick();
        return ok;
    }

    /// <summary>Every component of a kind under the level being played, active or not.</summary>
    public static List<T> InLevel<T>(this Walkthrough w) where T : class => w.Level.gameObject.GetComponentsInChildren<T>(true);

    /// <summary>A component under a named scene root (the late levels' panel canvases sit at the scene root).</summary>
    public static T UnderRoot<T>(string root) where T : class
    {
        var go = GameObject.Find(root);
        Assert.NotNull(go);
        var all = go.GetComponentsInChildren<T>(true);
        Assert.NotEmpty(all);
        return all[0];
    }

    /// <summary>The object named <paramref name="name"/> under the level, active or not.</summary>
    public static GameObject Named(this Walkthrough w, string name)
    {
        var all = w.FindAll(name);
        Assert.NotEmpty(all);
        return all[0];
    }

    /// <summary>Where the guide arrow on screen leads (null when no arrow shows).</summary>
    public static Vector3? ArrowGoal(Walkthrough w)
    {
        foreach (var t in w.InLevel<TraveledPath>())
            if (t.gameObject.activeInHierarchy) return t.getPathThorughNavMesh.NotNull().destination.NotNull().position;
        return null;
    }

    public static float Yaw(Transform t)
    {
        var f = t.forward;
        float y = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return y < 0 ? y + 360f : y;
    }

    private static void Ok(Walkthrough w, bool result) => Assert.True(result, w.Why);

    // ---------------------------------------------------------------- the six play-throughs

    /// <summary>Level 15: pistol, both guards, the key, the fence door, the lane.</summary>
    public static void PlayLevel15(Walkthrough w)
    {
        Ok(w, w.PickUp("GunPickup"));
        Assert.True(w.Shooter.hasGun);
        var exit = w.Named("ExitZone");
        Assert.False(exit.activeSelf);
        Ok(w, w.KillAll(w.Enemies()));
        w.Run(0.5f);
        Assert.Equal(0, w.Level.currentKills);
        Assert.True(exit.activeSelf);
        Assert.True(w.Player.Require<PlayerHandler>().key.NotNull().activeSelf);
        Ok(w, w.PassDoor(w.InLevel<dooranimation>()[0]));
        Ok(w, w.WalkToObject("ExitZone", 0.3f, 20f));
    }

    /// <summary>Level 16: pistol, the zig-zag through the beam gaps, the pulse gate while dark, the console code, the exit.</summary>
    public static void PlayLevel16(Walkthrough w) => PlayLevel16(w, true);

    /// <summary>Level 16 through the maze to the exit, taking the pistol by the entrance or leaving it where it lies.</summary>
    public static void PlayLevel16(Walkthrough w, bool takeGun)
    {
        if (takeGun) Ok(w, w.PickUp("GunPickup"));
        var maze = new[]
        {
            new Vector3(3.8f, 0, 1.5f), new Vector3(3.8f, 0, 6f), new Vector3(-3.8f, 0, 6f), new Vector3(-3.8f, 0, 10f),
            new Vector3(3.8f, 0, 10f), new Vector3(3.8f, 0, 14f), new Vector3(-3.8f, 0, 14f), new Vector3(-3.8f, 0, 18.5f), new Vector3(0, 0, 19f),
        };
        foreach (var p in maze) Ok(w, w.WalkStraight(p, 0.35f, 15f));
        Assert.Equal(100f, w.Health);
        // dash through the pulsing gate just after it goes dark
        var pulse = w.InLevel<LaserPulse>()[0];
        Ok(w, w.Until(() => pulse.IsOn, 5f, "pulse on"));
        Ok(w, w.Until(() => !pulse.IsOn, 5f, "pulse off"));
        Ok(w, w.WalkStraight(new Vector3(0, 0, 24.5f), 0.4f, 5f));
        Assert.Equal(100f, w.Health);
        // the arrows led from gap to gap and now point at the console
        Assert.Equal(27f, ArrowGoal(w)?.Z ?? 0f, 2);
        var pad = UnderRoot<KeyPadController>("Level16Panels");
        Ok(w, w.WalkTo(new Vector3(-3.6f, 0, 27f), 0.4f, 20f, () => pad.gameObject.activeInHierarchy));
        Ok(w, w.Until(() => pad.gameObject.activeInHierarchy, 2f, "console keypad"));
        Ok(w, w.SolveKeypad(pad));
        Assert.False(w.Named("FinalGrid").activeSelf);
        Ok(w, w.Until(() => w.Game.activeThirdPersonController.NotNull().controlsEnabled && !pad.gameObject.activeInHierarchy, 3f, "controls back"));
        Ok(w, w.WalkToObject("ExitZone", 0.3f, 20f));
    }

    /// <summary>Level 17: pistol, the four gang members, through the dead laser grid to the loading bay.</summary>
    public static void PlayLevel17(Walkthrough w)
    {
        Ok(w, w.PickUp("GunPickup"));
        Assert.True(w.Named("LaserGrid").activeSelf);
        Ok(w, w.KillAll(w.Enemies()));
        w.Run(0.5f);
        Assert.False(w.Named("LaserGrid").activeSelf);
        Ok(w, w.WalkToObject("ExitZone", 0.3f, 30f));
    }

    /// <summary>Level 18: the uniform, then two steps behind the officer through the three staff doors, then out.</summary>
    public static void PlayLevel18(Walkthrough w)
    {
        var escort = w.InLevel<EscortOfficer>()[0];
        Assert.False(escort.walking);
        Ok(w, w.WalkToObject("UniformZone", 0.4f, 20f));
        w.Run(0.2f);
        Assert.True(escort.walking);
        Assert.Same(w.Game.player_police_clothes, w.Game.firstPlayer_MeshRender.NotNull().material);
        // the officer opens the first staff door himself, the player still a few steps behind
        dooranimation? first = null;
        foreach (var d in w.InLevel<dooranimation>()) if (first == null || d.transform.position.Z < first.transform.position.Z) first = d;
        Assert.NotNull(first);
        Ok(w, w.Follow(escort.transform, 2.6f, () => first.IsOpen, 30f));
        Assert.True(MathF.Abs(w.PlayerPosition.Z - first.transform.position.Z) > 1.9f, "the player opened it at " + w.PlayerPosition);
        Ok(w, w.Follow(escort.transform, 2.2f, () => escort.arrived, 90f));
        foreach (var door in w.InLevel<dooranimation>()) Assert.True(door.IsOpen);
        Ok(w, w.WalkToObject("ExitZone", 0.3f, 15f));
    }

    /// <summary>Level 19: pistol, the prisoner with the hammer, the hammer, the wall, a short hold that resets, the full hold.</summary>
    public static void PlayLevel19(Walkthrough w)
    {
        Ok(w, w.PickUp("GunPickup"));
        Ok(w, w.KillAll(w.Enemies()));
        var hammer = GameObject.Find("SledgehammerPickup");
        Assert.NotNull(hammer);
        Ok(w, w.WalkTo(hammer.transform.position, 0.05f, 20f, () => !hammer.activeInHierarchy));
        var button = UnderRoot<HammerAnimation>("Level19Hammer");
        Ok(w, w.WalkToObject("WallZone", 0.3f, 20f) || button.gameObject.activeInHierarchy);
        Ok(w, w.Until(() => button.gameObject.activeInHierarchy, 2f, "hammer button"));
        Ok(w, w.Hold(button.gameObject, 3f, () => button.HeldSeconds > 1f));
        Assert.Equal(0f, button.HeldSeconds);
        Assert.NotNull(button.orignalwall);
        Assert.Equal(1f, button.PoliceAnimator.NotNull().GetLayerWeight(1));
        Ok(w, w.Hold(button.gameObject, 6f, () => button.BrokenWall != null));
        Assert.False(button.gameObject.activeSelf);
        // the booth guard stops reading and goes idle as the wall falls
        w.Run(0.1f);
        Assert.Equal(0f, button.PoliceAnimator.GetLayerWeight(1));
    }

    /// <summary>The gate camera east of the forecourt, the one that watches the way to the gatehouse.</summary>
    public static Cellblock.Levels.SecurityCamera NearCamera(Walkthrough w)
    {
        foreach (var c in w.InLevel<Cellblock.Levels.SecurityCamera>()) if (c.transform.position.X > 0) return c;
        Assert.Fail("no gate camera east of the forecourt");
        return null;
    }

    /// <summary>Waits, out of the near camera's reach, until its head has swung north past the gatehouse door.</summary>
    public static bool WaitForCameraToLookNorth(Walkthrough w)
    {
        var near = NearCamera(w);
        float last = Yaw(near.head.NotNull());
        return w.Until(() =>
        {
            float y = Yaw(near.head); bool rising = y > last; last = y;
            return rising && y > 285f;
        }, 10f, "the camera swinging north");
    }

    /// <summary>Level 20: pistol, past the near camera while it looks north, the console, the squad, out of the gate.</summary>
    public static void PlayLevel20(Walkthrough w)
    {
        Ok(w, w.PickUp("GunPickup"));
        Ok(w, w.WalkTo(new Vector3(-2.5f, 0, -1f), 0.4f, 20f));
        Ok(w, WaitForCameraToLookNorth(w));
        Ok(w, w.WalkStraight(new Vector3(-4.2f, 0, 7f), 0.4f, 4f));
        var pad = UnderRoot<KeyPadController>("Level20Panels");
        Ok(w, w.WalkTo(new Vector3(-9.8f, 0, 7f), 0.4f, 5f, () => pad.gameObject.activeInHierarchy));
        Assert.False(w.Ui.levelEnded);
        Ok(w, w.Until(() => pad.gameObject.activeInHierarchy, 2f, "gate keypad"));
        Ok(w, w.SolveKeypad(pad));
        w.Run(0.2f);
        foreach (var c in w.InLevel<Cellblock.Levels.SecurityCamera>()) Assert.False(c.on);
        Ok(w, w.Until(() => w.Game.activeThirdPersonController.NotNull().controlsEnabled && !pad.gameObject.activeInHierarchy, 3f, "controls back"));
        Ok(w, w.KillAll(w.Enemies()));
        w.Run(2.5f);
        Ok(w, w.WalkToObject("ExitZone", 0.3f, 30f));
    }

    /// <summary>Plays the late level <paramref name="index"/> (14 to 19) up to where it completes.</summary>
    public static void Play(Walkthrough w, int index)
    {
        switch (index)
        {
            case 14: PlayLevel15(w); break;
            case 15: PlayLevel16(w); break;
            case 16: PlayLevel17(w); break;
            case 17: PlayLevel18(w); break;
            case 18: PlayLevel19(w); break;
            case 19: PlayLevel20(w); break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
