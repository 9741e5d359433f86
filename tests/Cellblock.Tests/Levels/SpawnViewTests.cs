using Cellblock.Platform;

namespace Cellblock.Tests.Levels;

/// <summary>
/// The first view of every level: standing where the level puts him, the follow camera has room behind him, so he is
/// seen whole and opaque rather than as a back that fills the screen.
/// </summary>
public class SpawnViewTests
{
    /// <summary>Shortest boom a level's first view may settle at (the camera's wanted length is 5.5 m).</summary>
    private const float MinStartBoom = 1.75f;

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < 20; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_starts_with_room_behind_him_for_the_camera(int level)
    {
        using var w = Walkthrough.Start(level);
        w.Step(300);
        var cam = EngineObject.FindObjectOfType<ThirdPersonCamera>();
        Assert.NotNull(cam);
        Assert.True(cam.boomLength >= MinStartBoom,
            $"level {level + 1}: the camera settles {cam.boomLength:0.00} m behind his head at the start");
        Assert.Equal(1f, cam.targetOpacity);
    }
}
