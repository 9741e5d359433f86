/*
 * Loads the showcase room as a scene and checks that its mechanics come up working, then does the
 * same for panels cloned from templates. The scene has to be registered before it is loaded by
 * name, and a suffix after a dot selects the variant that opens one mechanic straight away. The
 * plain room is driven through its menu buttons instead.
 */
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Showcase;

namespace Cellblock.Tests.Mechanics;

public class ShowcaseTests
{
    [Theory]
    [InlineData("Keypad")]
    [InlineData("Lock")]
    [InlineData("Dialogue")]
    [InlineData("Workout")]
    [InlineData("Wall")]
    public void Each_variant_of_the_room_opens_its_mechanic(string open)
    {
        HeadlessHost.Boot();
        MechanicsShowcase.Register();
        SceneManager.LoadScene(MechanicsShowcase.Name + "." + open);
        // A full second gives the opened mechanic time to start; the dialogue case needs it, since
        // it expects text to be showing already.
        HeadlessHost.Run(1f);
        switch (open)
        {
            case "Keypad": Assert.True(Required.ObjectOfType<KeyPadController>().isActiveAndEnabled); break;
            case "Lock": Assert.False(Required.ObjectOfType<PickLockController>().timeUp); break;
            case "Dialogue":
                var talk = EngineObject.FindObjectOfType<TalkingPanelContoller>();
                Assert.NotEqual("", talk.NotNull().placeHolderText.NotNull().text);
                // An open dialogue swaps cameras: the player's is off while the talking one is on.
                Assert.False(GameManager.instance.NotNull().playerCamera.NotNull().activeSelf);
                Assert.True(GameManager.instance.other_Talking_Camera_GB.NotNull().activeSelf);
                break;
            case "Workout": Assert.True(Required.ObjectOfType<PlayerWorkoutController>().isActiveAndEnabled); break;
            case "Wall": Assert.True(Required.ObjectOfType<HammerAnimation>().fillbar.NotNull().activeSelf); break;
        }
    }

    [Fact]
    public void The_room_walkthrough_laser_sparks_and_the_escort_opens_the_door()
    {
        HeadlessHost.Boot();
        MechanicsShowcase.Register();
        SceneManager.LoadScene(MechanicsShowcase.Name);
        // The menu is looked up by path, so the room gets two frames to come up first.
        HeadlessHost.Step(2);
        var menu = GameObject.Find("ShowcaseHud/Menu");
        menu.NotNull().transform.RequireChild("Menu5").Require<Button>().Click();
        menu.transform.RequireChild("Menu6").Require<Button>().Click();
        HeadlessHost.Run(0.3f);
        Assert.Equal(1, Required.ObjectOfType<Laser>().SparkCount);
        Assert.True(Required.ObjectOfType<dooranimation>().IsOpen);
    }
}

/// <summary>
/// Checks that a cloned template works on its own, with its references pointing into the clone.
/// </summary>
public class PanelPrefabTests
{
    [Fact]
    public void Panel_templates_instantiate_under_a_canvas_and_play()
    {
        MechanicsFixture.Boot();
        var keypad = EngineObject.Instantiate(MechanicsPanels.KeypadPrefab, MechanicsFixture.Canvas.transform);
        var lockRoot = EngineObject.Instantiate(MechanicsPanels.LockPrefab, MechanicsFixture.Canvas.transform);
        HeadlessHost.Step();
        var k = keypad.GetComponent<KeyPadController>();
        // The candidate is a four-digit number; both ends of the range count as valid.
        Assert.InRange(k.NotNull().Candidates[0], 1000, 9998);
        var pc = lockRoot.GetComponentInChildren<PickLockController>();
        // The controller's parent must be the cloned root. A reference still aimed at the template
        // would make the panel close the wrong object.
        Assert.Same(lockRoot, pc.NotNull().parent);
        Assert.Equal("Time: 29 Sec", pc.timetext.NotNull().text);
    }
}
