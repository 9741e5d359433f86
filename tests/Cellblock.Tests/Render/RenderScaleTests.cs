using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Settings;
using Cellblock.Tests.Frontend;

namespace Cellblock.Tests.Render;

/// <summary>The render scale and dynamic scale settings: kept in the store, applied, offered on the GRAPHICS page.</summary>
public class RenderScaleTests : IDisposable
{
    private readonly (float scale, int target, bool msaa, GraphicsQuality quality) saved =
        (GraphicsSettings.RenderScale, GraphicsSettings.DynamicScaleTarget, GraphicsSettings.Msaa, GraphicsSettings.Quality);

    public void Dispose() =>
        (GraphicsSettings.RenderScale, GraphicsSettings.DynamicScaleTarget, GraphicsSettings.Msaa, GraphicsSettings.Quality) = saved;

    [Fact]
    public void The_scales_survive_a_restart_and_apply_at_once()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        Assert.Equal(1f, GraphicsSettings.RenderScale);          // a first start draws at full size, without the dynamic scale
        Assert.Equal(0, GraphicsSettings.DynamicScaleTarget);

        PlayerSettings.SetRenderScale(70);
        PlayerSettings.SetDynamicScale(60);
        Assert.Equal(0.7f, GraphicsSettings.RenderScale, 4);
        Assert.Equal(60, GraphicsSettings.DynamicScaleTarget);
        Assert.Equal(70, store.GetInt(SettingsKeys.RenderScale, 0));
        Assert.Equal(60, store.GetInt(SettingsKeys.DynamicScale, 0));

        HeadlessHost.Boot(store);
        GraphicsSettings.RenderScale = 1f; GraphicsSettings.DynamicScaleTarget = 0;
        PlayerSettings.Load();
        Assert.Equal(0.7f, GraphicsSettings.RenderScale, 4);
        Assert.Equal(60, GraphicsSettings.DynamicScaleTarget);
        Assert.Equal(70, PlayerSettings.RenderScalePercent);
    }

    [Theory]
    // stored render scale, stored dynamic target: what applies
    [InlineData(73, 0, 70, 0)]      // between two offered scales: the nearest
    [InlineData(20, 0, 50, 0)]      // below the smallest
    [InlineData(400, 0, 100, 0)]    // above full size
    [InlineData(100, 45, 100, 30)]  // a target between two: the first of the nearest
    [InlineData(100, -5, 100, 0)]   // a negative target: off
    [InlineData(100, 500, 100, 60)]
    public void A_stored_scale_that_is_not_offered_moves_to_the_nearest_with_a_warning(int percent, int target, int expectedPercent, int expectedTarget)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(SettingsKeys.RenderScale, percent);
        store.SetInt(SettingsKeys.DynamicScale, target);
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        Assert.Equal(expectedPercent, PlayerSettings.RenderScalePercent);
        Assert.Equal(expectedTarget, GraphicsSettings.DynamicScaleTarget);
        Assert.True(Log.Contains("settings: "), "no warning about the stored value");
    }

    [Theory]
    // anti-aliasing, quality, render scale, dynamic target: whether the window itself multisamples
    [InlineData(true, GraphicsQuality.High, 1f, 0, true)]
    [InlineData(true, GraphicsQuality.High, 0.8f, 0, false)]   // a scaled view multisamples in its own framebuffer
    [InlineData(true, GraphicsQuality.High, 1f, 60, false)]    // the dynamic scale may scale it at any time
    [InlineData(false, GraphicsQuality.High, 1f, 0, false)]
    [InlineData(true, GraphicsQuality.Low, 1f, 0, false)]
    public void The_window_multisamples_only_when_the_view_is_drawn_onto_it_at_full_size(bool msaa, GraphicsQuality q, float scale, int target, bool expected)
    {
        GraphicsSettings.Msaa = msaa; GraphicsSettings.Quality = q;
        GraphicsSettings.RenderScale = scale; GraphicsSettings.DynamicScaleTarget = target;
        Assert.Equal(expected, GraphicsSettings.WindowMultisampled);
    }

    [Theory]
    // window, scale: the view's size
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1366, 768, 0.7f, 956, 538)]   // rounded to the nearest pixel
    [InlineData(1280, 720, 0.2f, 640, 360)]   // never below half
    [InlineData(1280, 720, 3f, 1280, 720)]    // never beyond the window
    [InlineData(1, 1, 0.5f, 1, 1)]            // at least a pixel
    public void The_view_is_drawn_at_the_scale_of_each_side(int w, int h, float scale, int ew, int eh)
        => Assert.Equal((ew, eh), SceneRenderer.ScaledSize(w, h, scale));

    [Fact]
    public void The_graphics_page_steps_through_the_offered_scales_and_targets_and_keeps_them()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        PlayerSettings.Load();
        var hub = MenuFixture.OpenMenu();
        hub.Open_Setting_Dialogue();
        HeadlessHost.Step(2);
        var panel = hub.m_Setting_Dialogue.GetComponent<SettingsPanel>();
        MenuFixture.Press("GRAPHICSTab");
        Assert.Equal("GraphicsPage", panel.NotNull().pages[panel.CurrentPage].name);
        var value = MenuFixture.Go("RenderScaleValue").GetComponent<Text>();
        Assert.Equal("100 %", value.NotNull().text);

        // down from full size: 90, 80 ... 50, then round to 100 again
        foreach (int expected in new[] { 90, 80, 70, 60, 50, 100 })
        {
            MenuFixture.Press("RenderScalePrev");
            Assert.Equal(expected, PlayerSettings.RenderScalePercent);
            Assert.Equal(expected, Prefs.GetInt(SettingsKeys.RenderScale, 0));
            Assert.Equal(expected + " %", value.text);
        }
        var target = MenuFixture.Go("DynamicScaleValue").GetComponent<Text>();
        Assert.Equal("OFF", target.NotNull().text);
        MenuFixture.Press("DynamicScaleNext");
        Assert.Equal(30, GraphicsSettings.DynamicScaleTarget);
        Assert.Equal("HOLD 30 FPS", target.text);
        MenuFixture.Press("DynamicScaleNext");
        Assert.Equal(60, Prefs.GetInt(SettingsKeys.DynamicScale, 0));
        Assert.Equal("HOLD 60 FPS", target.text);
        MenuFixture.Press("DynamicScaleNext");
        Assert.Equal(0, GraphicsSettings.DynamicScaleTarget);
    }
}
