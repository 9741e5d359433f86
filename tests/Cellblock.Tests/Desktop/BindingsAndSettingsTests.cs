/*
 * Checks key bindings and player settings: the rules for changing them, how stored values are
 * repaired, and how they come back after a restart. A restart is played by calling
 * HeadlessHost.Boot again with the same MemoryPreferenceStore and then PlayerSettings.Load, which
 * brings the stored values into the static settings classes. Tests of bad data write to the store
 * before Boot and Load, then look at the live value, the log and often the store as well. The last
 * tests cover the window size: choosing, reporting and fitting it to a monitor.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Settings;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Desktop;

public class BindingsAndSettingsTests
{
    [Fact]
    public void Binding_a_key_another_action_holds_swaps_the_two()
    {
        HeadlessHost.Boot();
        // Fire starts on F and Crouch on C. Giving C to Fire hands F to Crouch in the same slot,
        // so neither action is left without a key, and the out value names the action that was
        // displaced.
        Assert.True(Bindings.Rebind(GameAction.Fire, 0, Key.C, out var swapped));
        Assert.Equal(GameAction.Crouch, swapped);
        Assert.Equal(Key.C, Bindings.Get(GameAction.Fire, 0));
        Assert.Equal(Key.F, Bindings.Get(GameAction.Crouch, 0));
        // every key still does exactly one thing
        Assert.Equal(GameAction.Fire, Bindings.Holder(Key.C, out _));
        Assert.Equal(GameAction.Crouch, Bindings.Holder(Key.F, out _));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    [InlineData(Key.None)]
    public void Menu_and_window_keys_cannot_be_bound(Key k)
    {
        HeadlessHost.Boot();
        // A refused key must also leave the old binding alone, so both the return value and the
        // stored W are checked.
        Assert.False(Bindings.Rebind(GameAction.MoveForward, 0, k, out _));
        Assert.Equal(Key.W, Bindings.Get(GameAction.MoveForward, 0));
    }

    [Fact]
    public void Bindings_are_saved_reloaded_after_a_restart_and_reset()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        PlayerSettings.Rebind(GameAction.MoveForward, 0, Key.K, out _);
        PlayerSettings.Rebind(GameAction.Fire, 1, Key.Space, out _);
        // Up is the default in this slot. Clearing it must be saved as an explicit None, or the
        // default would return on the next load.
        PlayerSettings.ClearBinding(GameAction.MoveForward, 1);

        HeadlessHost.Boot(store); // a new run: the engine starts from the defaults
        // Before Load the default W is back, which proves that the K found below comes from the
        // store and not from state left over from the first run.
        Assert.Equal(Key.W, Bindings.Get(GameAction.MoveForward, 0));
        PlayerSettings.Load();
        Assert.Equal(Key.K, Bindings.Get(GameAction.MoveForward, 0));
        Assert.Equal(Key.None, Bindings.Get(GameAction.MoveForward, 1));
        Assert.Equal(Key.Space, Bindings.Get(GameAction.Fire, 1));

        PlayerSettings.ResetBindings();
        // Nothing but the reset itself has saved anything since, so finding the defaults after
        // this restart shows that ResetBindings writes to the store.
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        Assert.Equal(Key.W, Bindings.Get(GameAction.MoveForward, 0));
        Assert.Equal(Key.Up, Bindings.Get(GameAction.MoveForward, 1));
    }

    [Theory]
    [InlineData("MoveForward=Banana,Up", GameAction.MoveForward, Key.W, Key.Up)]       // unknown key: that slot keeps its default
    [InlineData("Jump=K,L;Fire=G,None", GameAction.Fire, Key.G, Key.None)]            // unknown action dropped, the rest kept
    [InlineData("Fire=Escape,None", GameAction.Fire, Key.F, Key.None)]                // a reserved key is not taken
    [InlineData("Fire=W,None", GameAction.Fire, Key.F, Key.None)]                     // W is also MoveForward's: the later one goes back to its default
    [InlineData(";;=;garbage", GameAction.Crouch, Key.C, Key.LeftControl)]
    public void Bad_stored_bindings_recover_with_a_warning_and_every_key_stays_single(string stored, GameAction a, Key k0, Key k1)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SettingsKeys.KeyBindings, stored);
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        // In the last row, ";;=;garbage", no piece names an action, so Crouch keeps both defaults.
        // In "Fire=W,None" the first slot falls back to F while the valid None in the second is
        // kept: repair works slot by slot.
        Assert.Equal(k0, Bindings.Get(a, 0));
        Assert.Equal(k1, Bindings.Get(a, 1));
        Assert.True(Log.Contains("key bindings:"));
        for (int i = 1; i < (int)GameAction.Count; i++)
            for (int s = 0; s < Bindings.Slots; s++)
            {
                var key = Bindings.Get((GameAction)i, s);
                if (key == Key.None) continue;
                // Looks each bound key up in reverse. If a key sat in two slots, Holder could name
                // just one of them and the other slot would fail here. Empty slots are skipped
                // because many may share None.
                Assert.Equal((GameAction)i, Bindings.Holder(key, out int hs));
                Assert.Equal(s, hs);
            }
        // the repaired bindings were written back
        Assert.Equal(Bindings.Save(), store.GetString(SettingsKeys.KeyBindings, ""));
    }

    [Fact]
    public void A_rebound_key_drives_the_character_and_the_old_one_no_longer_does()
    {
        var gm = SpineFixture.Load(5);
        HeadlessHost.Run(0.5f);
        var player = gm.activePlayer.NotNull().transform;
        var cam = Camera.main.NotNull().transform;
        // The camera's forward is flattened onto the ground and normalised, so the dot products
        // below measure distance walked and a camera looking down does not shorten them.
        Vector3 Forward() => Vector3.Normalize(new Vector3(cam.forward.X, 0, cam.forward.Z));

        PlayerSettings.Rebind(GameAction.MoveForward, 0, Key.K, out _);
        // Taken once, so both walks are measured against the same direction even if the camera
        // turns while following the player.
        var fwd = Forward();
        var start = player.position;
        // The two steps after the release let the key-up take effect before the next start
        // position is read.
        Input.Press(Key.W); HeadlessHost.Run(0.6f); Input.Release(Key.W); HeadlessHost.Step(2);
        Assert.True(Vector3.Dot(player.position - start, fwd) < 0.05f, "W still moves the character");

        start = player.position;
        Input.Press(Key.K); HeadlessHost.Run(0.6f); Input.Release(Key.K); HeadlessHost.Step(2);
        Assert.True(Vector3.Dot(player.position - start, fwd) > 1f, "K does not move the character forward");

        // the crouch follows its binding too
        PlayerSettings.Rebind(GameAction.Crouch, 0, Key.X, out _);
        Input.Tap(Key.X); HeadlessHost.Step(1);
        Assert.True(gm.activeThirdPersonController.NotNull().isCrouching);
    }

    [Theory]
    [InlineData(SettingsKeys.MouseSensitivity, 99f, 3f)]
    [InlineData(SettingsKeys.MouseSensitivity, -1f, 0.2f)]
    [InlineData(SettingsKeys.CameraSpeed, 0f, 0.3f)]
    public void A_float_setting_out_of_range_is_clamped_with_a_warning(string key, float stored, float expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(key, stored);
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        // Handles the two float keys used in the rows above. A row with another key would read
        // MouseSensitivity, so extend this choice when adding one.
        float now = key == SettingsKeys.CameraSpeed ? ControlSettings.CameraSpeed : ControlSettings.MouseSensitivity;
        Assert.Equal(expected, now, 3);
        // The corrected value must also replace the bad one in the store: 99 becomes 3 there too,
        // so the next start loads a valid number.
        Assert.Equal(expected, store.GetFloat(key, 0), 3);
        Assert.True(Log.Contains($"settings: {key} = "));
    }

    [Theory]
    [InlineData(SettingsKeys.WindowMode, 7)]
    [InlineData(SettingsKeys.Quality, -3)]
    [InlineData(SettingsKeys.FrameCap, 75)]
    [InlineData(SettingsKeys.WindowWidth, 12)]
    public void A_whole_number_setting_out_of_range_recovers_with_a_warning(string key, int stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, stored);
        // Gives the bad width a usable height, so the width of 12 is what has to be rejected.
        if (key == SettingsKeys.WindowWidth) store.SetInt(SettingsKeys.WindowHeight, 700);
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        // Every row runs all of these checks, so a bad value in one setting must not upset the
        // others either. The frame cap is tested against a list, not a range: 75 lies between
        // allowed caps but is not one of them.
        Assert.InRange((int)WindowSettings.Mode, 0, 2);
        Assert.InRange((int)GraphicsSettings.Quality, 0, 2);
        Assert.Contains(GraphicsSettings.FrameCap, PlayerSettings.FrameCaps);
        Assert.True(WindowSettings.Width == 0 || WindowSettings.Width >= WindowSettings.MinWidth);
        Assert.True(Log.Contains("settings: "));
    }

    [Fact]
    public void Settings_apply_at_once_and_survive_a_restart()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        PlayerSettings.SetWindowMode(WindowMode.Borderless);
        PlayerSettings.SetVSync(false);
        PlayerSettings.SetFrameCap(144);
        PlayerSettings.SetMsaa(false);
        PlayerSettings.SetQuality(GraphicsQuality.Low);
        PlayerSettings.SetMouseSensitivity(2.5f);
        PlayerSettings.SetInvertY(true);
        PlayerSettings.SetCameraSpeed(0.5f);
        PlayerSettings.SetMouseLook(true);
        // Checked before it is turned off, since otherwise the False after the restart could be
        // just the default.
        Assert.True(ControlSettings.EaseBehind); // on until the player turns it off
        PlayerSettings.SetEaseBehind(false);
        Assert.Equal(WindowMode.Borderless, WindowSettings.Mode);
        Assert.Equal(144, GraphicsSettings.FrameCap);

        HeadlessHost.Boot(store);
        // Sets the opposite of each saved graphics value, so the assertions below can pass only if
        // Load really applies what was stored.
        GraphicsSettings.VSync = true; GraphicsSettings.FrameCap = 60; GraphicsSettings.Msaa = true; GraphicsSettings.Quality = GraphicsQuality.High;
        PlayerSettings.Load();
        Assert.Equal(WindowMode.Borderless, WindowSettings.Mode);
        Assert.False(GraphicsSettings.VSync);
        Assert.Equal(144, GraphicsSettings.FrameCap);
        Assert.False(GraphicsSettings.Msaa);
        Assert.Equal(GraphicsQuality.Low, GraphicsSettings.Quality);
        Assert.Equal(2.5f, ControlSettings.MouseSensitivity);
        Assert.True(ControlSettings.InvertY);
        Assert.Equal(0.5f, ControlSettings.CameraSpeed);
        Assert.True(ControlSettings.MouseLook);
        Assert.False(ControlSettings.EaseBehind);
    }

    [Fact]
    public void The_first_starts_window_size_is_taken_at_once_and_saved_when_reported()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        // Choose changes the live size at once but leaves the store alone; ReportChosen does the
        // saving. A caller must therefore make both calls for the choice to outlast the run.
        WindowSettings.Choose(WindowMode.Windowed, 1600, 900);
        Assert.Equal((1600, 900), (WindowSettings.Width, WindowSettings.Height));
        Assert.False(store.HasKey(SettingsKeys.WindowWidth));   // not written before the first frame

        WindowSettings.ReportChosen();
        Assert.Equal(1600, store.GetInt(SettingsKeys.WindowWidth, 0));
        Assert.Equal(900, store.GetInt(SettingsKeys.WindowHeight, 0));

        // told once: a later change the player makes is what is saved, not the old choice again
        WindowSettings.Report(WindowMode.Windowed, 1024, 576);
        // Report has already saved 1024 by 576. If the first choice were still waiting, this call
        // would put 1600 back.
        WindowSettings.ReportChosen();
        Assert.Equal(1024, store.GetInt(SettingsKeys.WindowWidth, 0));

        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        Assert.Equal((1024, 576), (WindowSettings.Width, WindowSettings.Height));
    }

    [Fact]
    public void A_choice_overtaken_by_the_players_own_change_is_not_told_again()
    {
        var store = new MemoryPreferenceStore();
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        WindowSettings.Choose(WindowMode.Windowed, 1600, 900);
        // The player's change arrives before the choice has been reported. It is saved and also
        // cancels the waiting choice, so the later ReportChosen must write nothing.
        WindowSettings.Report(WindowMode.Borderless, 1600, 900);
        Assert.Equal((int)WindowMode.Borderless, store.GetInt(SettingsKeys.WindowMode, -1));
        store.SetInt(SettingsKeys.WindowMode, 99);   // a marker: ReportChosen must not write again
        WindowSettings.ReportChosen();
        Assert.Equal(99, store.GetInt(SettingsKeys.WindowMode, -1));
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 1024, 1152, 648)] // too wide: shrunk to nine tenths, same shape
    [InlineData(1280, 720, 1024, 768, 960, 540)]   // shrunk, but not below the smallest window
    [InlineData(1280, 720, 1280, 720, 1280, 720)]  // fits exactly: kept
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(2560, 1440, 1366, 768, 1228, 691)]
    public void A_window_size_is_fitted_inside_the_monitor(int w, int h, int monW, int monH, int ew, int eh)
    {
        // A size that fits is kept, even one equal to the monitor. Otherwise both sides shrink by
        // one factor until they are within nine tenths of the monitor. For 2560 by 1440 on 1366 by
        // 768 the height decides: 691.2 / 1440 = 0.48, giving 1228.8 by 691.2, cut to 1228 by 691.
        // On 1024 by 768 nine tenths would give a width of 921, below the smallest window, so 960
        // by 540 is used.
        var (fw, fh) = WindowSettings.Fit(w, h, monW, monH);
        Assert.Equal((ew, eh), (fw, fh));
        Assert.True(fw <= monW && fh <= monH);
    }
}
