using Cellblock.Characters;

namespace Cellblock.Tests.Levels;

/// <summary>Runs that leave out what a level's objective names do not complete it; finishing the goal then does. What a level does not need, its text does not ask for.</summary>
public class GoalSkipTests
{
    [Fact]
    public void Storeroom_switch_does_not_answer_until_the_pistol_is_taken()
    {
        using var w = Walkthrough.Start(3);
        w.DismissObjective();
        // straight to the switch, unarmed
        Assert.True(w.WalkToObject("SwitchZone", 0.3f), w.Why);
        w.Step(10);
        Assert.False(w.Click("LaserSwitchButton", 1f), "the switch answered an unarmed player");
        Assert.NotNull(w.Find("LaserGrid"));

        Assert.True(w.PickUp("GunPickup"), w.Why);
        w.DismissObjective();
        Assert.True(w.KillAll(w.Enemies()), w.Why);
        Assert.True(w.WalkToObject("SwitchZone", 0.3f), w.Why);
        Assert.True(w.Click("LaserSwitchButton"), w.Why);
        Assert.Null(w.Find("LaserGrid"));
        w.DismissObjective();
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        Assert.True(w.WaitForCompletion(), w.Why);
    }

    [Fact]
    public void Gang_room_map_in_hand_does_not_end_the_mission_while_one_of_the_crew_stands()
    {
        using var w = Walkthrough.Start(9);
        w.DismissObjective();
        Assert.True(w.PickUp("GunPickup"), w.Why);
        var leader = w.Get("GangLeader").GetComponent<MyDamageManager>();
        var crew = w.Enemies();
        crew.Remove(leader.NotNull());
        // leave the crewman farthest from the leader standing, drop the rest and the leader, take the map
        crew.Sort((a, c) => (c.transform.position - leader.transform.position).Length().CompareTo((a.transform.position - leader.transform.position).Length()));
        var last = crew[0];
        crew.RemoveAt(0);
        crew.Add(leader);
        Assert.True(w.KillAll(crew), w.Why);
        Assert.False(last.IsDead, "a stray bullet dropped the last crewman too");
        Assert.True(w.PickUp("EscapeMap"), w.Why);
        Assert.False(w.WaitForCompletion(4f), "the map ended the mission with one of the crew still standing");

        Assert.True(w.Kill(last), w.Why);
        Assert.True(w.WaitForCompletion(), w.Why);
    }

    [Fact]
    public void Laser_maze_needs_no_pistol_and_its_objective_asks_for_none()
    {
        using var w = Walkthrough.Start(15);
        Assert.DoesNotContain("pistol", w.DismissObjective());
        // the pistol lies on the way in: take it out of the level so the run cannot pick it up in passing
        w.Get("GunPickup").SetActive(false);
        LateWalkthroughKit.PlayLevel16(w, takeGun: false);
        Assert.False(w.Shooter.hasGun);
        Assert.True(w.WaitForCompletion(), w.Why);
    }
}
