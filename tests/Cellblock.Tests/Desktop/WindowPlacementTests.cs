using Cellblock.Platform;

namespace Cellblock.Tests.Desktop;

/// <summary>Where a windowed game goes: its frame inside the work area the desktop leaves free.</summary>
public class WindowPlacementTests
{
    [Theory]
    // asked w x h, work area x, y, w, h, frame l, r, t, b  ->  client x, y, w, h
    [InlineData(1280, 720, 0, 0, 1280, 720, 1, 1, 20, 5, 84, 55, 1112, 625)]          // the screen's own size cannot fit with a frame
    [InlineData(1280, 720, 0, 0, 1280, 720, 0, 0, 0, 0, 0, 0, 1280, 720)]             // no window manager, no frame: fits exactly
    [InlineData(1280, 720, 0, 0, 1920, 1080, 4, 4, 30, 4, 320, 193, 1280, 720)]       // room to spare: kept and centred frame and all
    [InlineData(1280, 720, 0, 40, 1280, 680, 1, 1, 20, 5, 116, 93, 1048, 589)]        // a panel along the top is left out
    [InlineData(1600, 900, 1920, 0, 1920, 1040, 8, 8, 32, 8, 2080, 82, 1600, 900)]    // a second monitor to the right
    public void The_frame_lies_inside_the_work_area(int w, int h, int wx, int wy, int ww, int wh, int l, int r, int t, int b, int ex, int ey, int ew, int eh)
    {
        var work = new ScreenBox(wx, wy, ww, wh);
        var frame = new FrameExtents(l, r, t, b);
        var placed = WindowPlacement.Place(w, h, work, frame);
        Assert.Equal(new ScreenBox(ex, ey, ew, eh), placed);
        Assert.True(work.Contains(frame.Around(placed)), $"{frame.Around(placed)} is not inside {work}");
    }

    [Fact]
    public void Every_size_on_every_desktop_keeps_its_frame_inside_and_its_shape()
    {
        var sizes = new List<(int, int)>(WindowSettings.Sizes) { (3840, 2160) };
        var works = new[] { new ScreenBox(0, 0, 1024, 768), new ScreenBox(0, 27, 1366, 714), new ScreenBox(-1280, 0, 1280, 1024), new ScreenBox(0, 0, 3840, 2100) };
        var frames = new[] { FrameExtents.None, new FrameExtents(1, 1, 20, 5), FrameExtents.Guess(1f), FrameExtents.Guess(2f) };
        foreach (var (w, h) in sizes)
            foreach (var work in works)
                foreach (var frame in frames)
                {
                    var p = WindowPlacement.Place(w, h, work, frame);
                    string what = $"{w} x {h} in {work} with frame {frame}: {p}";
                    Assert.True(work.Contains(frame.Around(p)), what);
                    Assert.True(p.Width <= Math.Max(w, WindowSettings.MinWidth) && p.Height <= Math.Max(h, WindowSettings.MinHeight), what);
                    Assert.Equal(w / (float)h, p.Width / (float)p.Height, 1);
                }
    }

    [Fact]
    public void On_a_screen_too_small_for_the_frame_the_title_bar_stays_on_the_screen()
    {
        var work = new ScreenBox(0, 0, 640, 370);
        var frame = new FrameExtents(8, 8, 32, 8);
        var p = WindowPlacement.Place(1280, 720, work, frame);
        Assert.True(p.X - frame.Left >= work.X && p.Y - frame.Top >= work.Y, $"{p}: the title bar is off the screen");
        Assert.True(p.Width >= WindowSettings.MinWidth || p.Width == WindowPlacement.Room(work, frame).w);
    }

    [Fact]
    public void A_desktop_that_says_nothing_gets_room_for_a_title_bar_and_a_task_bar_scaled_for_its_dpi()
    {
        var monitor = new ScreenBox(0, 0, 1920, 1080);
        var one = WindowPlacement.GuessWorkArea(monitor, 1f);
        var two = WindowPlacement.GuessWorkArea(monitor, 2f);
        Assert.True(monitor.Contains(one) && one.Y > 0 && one.Bottom < monitor.Bottom);
        Assert.True(two.Height < one.Height);
        Assert.True(FrameExtents.Guess(2f).Top > FrameExtents.Guess(1f).Top);
        // a 1280 x 720 window asked for on a 1280 x 720 monitor is made smaller, with its title bar below the top edge
        var small = new ScreenBox(0, 0, 1280, 720);
        var p = WindowPlacement.Place(1280, 720, WindowPlacement.GuessWorkArea(small, 1f), FrameExtents.Guess(1f));
        Assert.True(p.Y - FrameExtents.Guess(1f).Top >= 0 && p.Width < 1280);
        // a monitor too short for the bands is used whole
        Assert.Equal(new ScreenBox(0, 0, 640, 400), WindowPlacement.GuessWorkArea(new ScreenBox(0, 0, 640, 400), 1f));
    }

    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 0, 1920, 1040, 0, 0, 1920, 1040)]        // the task bar's band left out
    [InlineData(1920, 0, 1280, 1024, 0, 0, 3200, 1024, 1920, 0, 1280, 1024)]   // a work area spanning two monitors: this monitor's part
    public void A_work_area_is_cut_to_the_monitor(int mx, int my, int mw, int mh, int ax, int ay, int aw, int ah, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new ScreenBox(ex, ey, ew, eh), new ScreenBox(mx, my, mw, mh).Intersect(new ScreenBox(ax, ay, aw, ah)));
        // one that misses the monitor leaves nothing of it
        Assert.Equal(0, new ScreenBox(mx, my, mw, mh).Intersect(new ScreenBox(mx + mw + 10, my, 100, 100)).Width);
    }
}
