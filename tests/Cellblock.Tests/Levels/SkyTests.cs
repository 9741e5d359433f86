using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Wherever the player can walk, the camera looking up sees a ceiling or the sky, never the empty background; an
/// open level's sky fits its light (dark and starry at night) and fades into the fog at the horizon.
/// </summary>
public class SkyTests
{
    /// <summary>Points a metre apart over every floor and ground slab of the level.</summary>
    private static List<Vector3> FloorPoints(Walkthrough w)
    {
        var points = new List<Vector3>();
        foreach (var r in w.Level.gameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            var t = r.transform;
            var s = t.lossyScale;
            if (r.shape != PrimitiveShape.Cube || s.Y > 0.45f || s.X < 2f || s.Z < 2f || MathF.Abs(t.position.Y + s.Y * 0.5f) > 0.05f) continue;
            for (float x = -s.X * 0.5f + 0.5f; x < s.X * 0.5f; x += 1f)
                for (float z = -s.Z * 0.5f + 0.5f; z < s.Z * 0.5f; z += 1f)
                    points.Add(new Vector3(t.position.X + x, 0f, t.position.Z + z));
        }
        return points;
    }

    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void The_camera_sees_a_ceiling_or_a_sky_over_every_floor(int level)
    {
        using var w = Walkthrough.Start(level);
        var floor = FloorPoints(w);
        Assert.NotEmpty(floor);
        var open = floor.Where(p => float.IsPositiveInfinity(Ceilings.Above(p))).ToList();
        if (open.Count == 0) return;   // indoors throughout: the ceilings close every view upward

        var cam = Camera.main;
        Assert.True(cam.NotNull().clearFlags == CameraClear.Sky,
            $"level {level + 1}: {open.Count} of {floor.Count} floor points lie under the open sky (first at {open[0]}), but the camera clears to a flat colour");
        Assert.Equal(RenderSettings.skyBottom, RenderSettings.fogColor);
        var sun = GameObject.Find("Sun")?.GetComponent<Light>();
        Assert.NotNull(sun);
        bool night = sun.intensity < 0.4f;
        if (night)
        {
            Assert.True(Luminance(RenderSettings.skyTop) < 0.08f, $"level {level + 1}: a night sky must be dark overhead");
            Assert.True(RenderSettings.stars > 0, $"level {level + 1}: a clear night sky shows stars");
        }
        else Assert.True(Luminance(RenderSettings.skyTop) > 0.25f, $"level {level + 1}: a day sky must be bright");
        Assert.True(Luminance(RenderSettings.skyTop) < Luminance(RenderSettings.skyBottom) || !night, "the night sky lightens toward the horizon");
    }

    [Theory]
    // pitch up (degrees), angle above the horizon (degrees), expected screen row of 720 with a 60-degree view
    [InlineData(0f, 0f, 360f)]       // level view: the horizon crosses the middle of the screen
    [InlineData(30f, 0f, 720f)]      // looking up by half the view: the horizon at the bottom edge
    [InlineData(-30f, 0f, 0f)]       // looking down by half the view: the horizon at the top edge
    [InlineData(0f, 30f, 0f)]        // 30 degrees up is the top edge of a level view
    [InlineData(-20f, 10f, 0f)]      // looking down 20: 10 degrees above the horizon is at the top edge too
    public void The_sky_gradient_follows_the_view_pitch(float pitchUp, float above, float row)
    {
        const int h = 720;
        float f = 0.5f * h / MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(row, SceneRenderer.SkyRow(above * MathF.PI / 180f, pitchUp * MathF.PI / 180f, f, h), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-25f)]
    [InlineData(-50f)]   // looking steeply down: the top of the gradient lies behind the view, its colours still follow
    [InlineData(10f)]
    public void A_row_looks_at_the_height_above_the_horizon_it_was_placed_for(float pitchUp)
    {
        const int h = 720;
        float f = 0.5f * h / MathF.Tan(50f * MathF.PI / 180f), elev = pitchUp * MathF.PI / 180f;
        for (float row = 0; row <= h; row += 90)
        {
            float angle = SceneRenderer.SkyAngle(row, elev, f, h);
            Assert.False(float.IsNaN(angle));
            Assert.Equal(row, SceneRenderer.SkyRow(angle, elev, f, h), 2);
        }
    }

    [Fact]
    public void Directions_behind_or_far_off_the_view_lie_off_screen()
    {
        float f = 0.5f * 720 / MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(float.NegativeInfinity, SceneRenderer.SkyRow(MathF.PI / 2f, 0f, f, 720));
        Assert.Equal(float.PositiveInfinity, SceneRenderer.SkyRow(0f, MathF.PI / 2f, f, 720));
    }
}
