/*
 * Lays out a tabbed settings dialog and wires it to a SettingsPanel component on its root. Build
 * makes the frame, the tab buttons and one empty page per tab, then fills the pages with rows. A
 * row stores no setting itself: it takes one delegate that reads the current value and one that
 * changes it, and registers the reader with the panel so the text can be rebuilt after a change.
 * Changes go out through PlayerSettings. The music and sound sliders differ, since Build wires no
 * setting to them and hands them to the caller.
 */
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Settings;

/// <summary>
/// The settings dialog shared by the main menu and the pause dialog: DISPLAY, CONTROLS, KEYS, SOUND and GRAPHICS
/// pages with a tab row, a status line and DONE (Esc). The sound page's two sliders are handed back for the sound desk.
/// </summary>
internal static class SettingsPanelUi
{
    public const float Width = 1500, Height = 960;
    /// <summary>
    /// Distance between row centres. The key page uses the tighter gap because it has one row per
    /// game action.
    /// </summary>
    private const float RowGap = 80, KeyRowGap = 58;
    /// <summary>
    /// These three arrays are indexed by the integer value of their enum, so their order must
    /// follow the enum's. The matching Wrap calls pass a literal 3, which has to change along with
    /// the array length.
    /// </summary>
    private static readonly string[] ModeNames = { "WINDOWED", "BORDERLESS", "FULL SCREEN" };
    private static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };
    private static readonly string[] BackgroundSoundNames = { "FULL", "LOW", "MUTED" };

    /// <summary>
    /// Returns the root, switched off, so the caller has to activate it to show the dialog. The
    /// caller also has to load and listen to both out sliders, because they are not added to
    /// sp.sliders and the panel gets no reader for them.
    /// </summary>
    public static GameObject Build(Transform canvas, string name, Action? onDone, out Slider music, out Slider sound)
    {
        var panel = Ui.Dialog(canvas, name, "SETTINGS", Width, Height, out var root);
        var t = panel.transform;
        var sp = root.AddComponent<SettingsPanel>();

        string[] tabNames = { "DISPLAY", "CONTROLS", "KEYS", "SOUND", "GRAPHICS" };
        var tabs = new Button[tabNames.Length];
        var pages = new GameObject[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy every tab
            // would call ShowPage with 5, the value i holds after the loop.
            int index = i;
            // The offset is measured from the middle tab, so the row stays centred for any number
            // of tabs. With five tabs x runs -560, -280, 0, 280, 560, and a width of 264 leaves 16
            // between neighbours.
            tabs[i] = Ui.Button(t, tabNames[i] + "Tab", tabNames[i], (i - (tabNames.Length - 1) * 0.5f) * 280, -150, 264, 76, Ui.Palette.PanelLight, () => sp.ShowPage(index), 0.5f, 1f, Key.None, Ui.Size.Small);
            var page = Ui.Rect(t, tabNames[i][0] + tabNames[i][1..].ToLowerInvariant() + "Page", 0, -240, Width - 40, 560, 0.5f, 1f);
            // With the pivot on the top edge, the -240 places the top of the page, and rows can
            // count downwards from there.
            page.Built<RectTransform>().pivot = new System.Numerics.Vector2(0.5f, 1f);
            pages[i] = page;
        }
        tabs[0].defaultFocus = true;
        // The two arrays are parallel: ShowPage gets an index that has to mean the same tab and
        // page in both.
        sp.tabs = tabs; sp.pages = pages;

        // The page numbers here, and the 3 used for the sound page below, are positions in
        // tabNames. Reordering the tabs means changing them too.
        BuildDisplay(pages[0].transform, sp);
        BuildControls(pages[1].transform, sp);
        BuildKeys(pages[2].transform, sp);
        BuildGraphics(pages[4].transform, sp);

        var st = pages[3].transform;
        Label(st, "MusicLabel", "MUSIC", 0);
        music = Centred(Ui.Slider(st, "MusicSlider", 330, -RowGap * 0 - 40, 560, 34, 0.5f, 1f));
        Label(st, "SoundLabel", "SOUND", 1);
        sound = Centred(Ui.Slider(st, "SoundSlider", 330, -RowGap * 1 - 40, 560, 34, 0.5f, 1f));
        // Both start at full before the caller has had a chance to add a listener, so this
        // assignment cannot reach one of the caller's.
        music.value = 1; sound.value = 1;
        // The arrows go round at both ends: from FULL (0) a step of -1 gives Wrap(-1, 3) = 2,
        // which is MUTED.
        Choice(st, sp, "BackgroundSound", "SOUND WHEN UNFOCUSED", 2, () => BackgroundSoundNames[(int)PlayerSettings.BackgroundSound],
            d => PlayerSettings.SetBackgroundSound((BackgroundSound)Wrap((int)PlayerSettings.BackgroundSound + d, 3)));
        Centred(Ui.Label(st, "Note", "While another window has the focus the game plays at this level.", 0, -3 * RowGap - 20, 1200, 44,
            Ui.Size.Small * 0.9f, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 1f));

        sp.status = Ui.Label(t, "Status", "", 0, 150, Width - 120, 50, Ui.Size.Small, Ui.Palette.Gold, TextAnchor.MiddleCenter, false, 0.5f, 0f);
        Ui.Button(t, "SettingsDoneButton", "DONE", 0, 60, 360, 100, Ui.Palette.Accent, onDone, 0.5f, 0f, Key.Escape);
        // Switched off last, after the pages, the status line and DONE are all in place.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Row n is centred at -n * gap - 40, so row 2 sits at -200 with the normal gap. The text spans
    /// x -680 to -40, which leaves the right half of the page to the row's controls.
    /// </summary>
    private static Text Label(Transform page, string name, string text, int row, float gap = RowGap)
        => Centred(Ui.Label(page, name, text, -360, -row * gap - 40, 640, 60, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0.5f, 1f));

    /// <summary>Rows hang from the top of their page; each element is centred on its row's line.</summary>
    private static T Centred<T>(T c) where T : Component
    {
        // Sliders, labels and buttons are 34, 60 and 64 high, so they line up on a shared y only
        // when it marks their middle. Returning the component lets the call wrap the one that
        // creates it.
        c.Built<RectTransform>().pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        return c;
    }

    /// <summary>A row "LABEL   &lt;  value  &gt;" whose arrows step the value back and forth.</summary>
    private static void Choice(Transform page, SettingsPanel sp, string name, string label, int row, Func<string> read, Action<int> step)
    {
        // The value text starts empty and is filled from the reader kept in sp.values. Each arrow
        // changes the setting first and then refreshes the whole panel, not just its own row,
        // because one setting can alter another row's text: leaving windowed mode turns the window
        // size into SCREEN.
        Label(page, name + "Label", label, row);
        float y = -row * RowGap - 40;
        var value = Centred(Ui.Label(page, name + "Value", "", 330, y, 380, 60, Ui.Size.Body, Ui.Palette.Gold, TextAnchor.MiddleCenter, true, 0.5f, 1f));
        Centred(Ui.Button(page, name + "Prev", "<", 90, y, 72, 64, Ui.Palette.Neutral, () => { step(-1); sp.Refresh(); }, 0.5f, 1f, Key.None, Ui.Size.Body));
        Centred(Ui.Button(page, name + "Next", ">", 570, y, 72, 64, Ui.Palette.Neutral, () => { step(1); sp.Refresh(); }, 0.5f, 1f, Key.None, Ui.Size.Body));
        sp.values.Add(new SettingsPanel.ValueRow { text = value, read = read });
    }

    /// <summary>
    /// Both arrows flip the value, since with two states the direction makes no difference and the
    /// step is ignored.
    /// </summary>
    private static void Toggle(Transform page, SettingsPanel sp, string name, string label, int row, Func<bool> read, Action<bool> set)
        => Choice(page, sp, name, label, row, () => read() ? "ON" : "OFF", _ => set(!read()));

    private static void SliderRow(Transform page, SettingsPanel sp, string name, string label, int row, float min, float max, Func<float> read, Action<float> set)
    {
        Label(page, name + "Label", label, row);
        float y = -row * RowGap - 40;
        var s = Centred(Ui.Slider(page, name + "Slider", 290, y, 440, 34, 0.5f, 1f));
        // The range goes in before the current value, so that value is placed on the setting's own
        // scale.
        s.minValue = min; s.maxValue = max;
        var value = Centred(Ui.Label(page, name + "Value", "", 600, y, 140, 60, Ui.Size.Body, Ui.Palette.Gold, TextAnchor.MiddleCenter, true, 0.5f, 1f));
        // Set without notifying, and before the listener is added, so that building the dialog
        // does not write the setting back.
        s.SetValueWithoutNotify(read());
        // The text comes from read() and not from v, so it shows what the setting holds after the
        // change. The invariant culture keeps the decimal point, as in "1.5x", on systems that
        // write a comma.
        s.onValueChanged.AddListener(v => { set(v); value.text = read().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x"; });
        // The two lists are paired by index, so a slider and its reader must be added together.
        sp.sliders.Add(s); sp.sliderReads.Add(read);
        sp.values.Add(new SettingsPanel.ValueRow { text = value, read = () => read().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x" });
    }

    /// <summary>
    /// The % operator keeps the sign of its left side in C#, hence the second round: for i = -1 and
    /// n = 3 it goes -1, then 2, then 2. n must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static void BuildDisplay(Transform page, SettingsPanel sp)
    {
        Choice(page, sp, "WindowMode", "WINDOW MODE", 0, () => ModeNames[(int)WindowSettings.Mode],
            d => PlayerSettings.SetWindowMode((WindowMode)Wrap((int)WindowSettings.Mode + d, 3)));
        Choice(page, sp, "WindowSize", "WINDOW SIZE", 1, SizeText, StepSize);
        Toggle(page, sp, "VSync", "VSYNC", 2, () => GraphicsSettings.VSync, PlayerSettings.SetVSync);
        // A cap of 0 means no limit and is shown as a word. The arrows move through
        // PlayerSettings.FrameCaps in the order of that array.
        Choice(page, sp, "FrameCap", "FRAME CAP", 3, () => GraphicsSettings.FrameCap == 0 ? "UNLIMITED" : GraphicsSettings.FrameCap + " FPS",
            d => PlayerSettings.SetFrameCap(Step(PlayerSettings.FrameCaps, GraphicsSettings.FrameCap, d)));
    }

    private static void BuildGraphics(Transform page, SettingsPanel sp)
    {
        Toggle(page, sp, "AntiAliasing", "ANTI-ALIASING", 0, () => GraphicsSettings.Msaa, PlayerSettings.SetMsaa);
        Choice(page, sp, "Quality", "GRAPHICS QUALITY", 1, () => QualityNames[(int)GraphicsSettings.Quality],
            d => PlayerSettings.SetQuality((GraphicsQuality)Wrap((int)GraphicsSettings.Quality + d, 3)));
        Choice(page, sp, "RenderScale", "RENDER SCALE", 2, () => PlayerSettings.RenderScalePercent + " %",
            d => PlayerSettings.SetRenderScale(Step(PlayerSettings.RenderScales, PlayerSettings.RenderScalePercent, d)));
        // Here 0 means that the feature is off; other values are the frame rate to hold.
        Choice(page, sp, "DynamicScale", "DYNAMIC SCALE", 3,
            () => GraphicsSettings.DynamicScaleTarget == 0 ? "OFF" : "HOLD " + GraphicsSettings.DynamicScaleTarget + " FPS",
            d => PlayerSettings.SetDynamicScale(Step(PlayerSettings.DynamicScaleTargets, GraphicsSettings.DynamicScaleTarget, d)));
        Centred(Ui.Label(page, "Note", "The render scale draws the 3D view smaller and scales it up; the HUD stays sharp. The dynamic scale\n"
            + "lowers it below that while frames run long. Changes show at once and take full effect at the next start.",
            0, -4 * RowGap - 50, 1300, 100, Ui.Size.Small * 0.9f, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 1f));
    }

    /// <summary>The choice <paramref name="d"/> steps from <paramref name="current"/> among <paramref name="offered"/>, wrapping round.</summary>
    private static int Step(int[] offered, int current, int d)
    {
        // A value missing from the list counts as the last entry. With 30, 60, 120 on offer and 75
        // set, a step of 1 wraps to 30 and a step of -1 gives 60. The list must not be empty.
        int i = Array.IndexOf(offered, current);
        return offered[Wrap((i < 0 ? offered.Length - 1 : i) + d, offered.Length)];
    }

    /// <summary>The window sizes that fit the screen with the window's frame (all of them when that is not known yet).</summary>
    private static List<(int w, int h)> FittingSizes()
    {
        var list = new List<(int, int)>();
        // The room left inside the window frame is preferred, and the monitor size stands in until
        // it is known. If the width is still zero or less, the test below lets every size through.
        int roomW = WindowSettings.RoomWidth > 0 ? WindowSettings.RoomWidth : WindowSettings.MonitorWidth;
        int roomH = WindowSettings.RoomHeight > 0 ? WindowSettings.RoomHeight : WindowSettings.MonitorHeight;
        foreach (var s in WindowSettings.Sizes)
            if (roomW <= 0 || (s.width <= roomW && s.height <= roomH)) list.Add(s);
        // On a screen too small for all of them the first size is still offered, so StepSize has
        // an entry to pick and Wrap does not divide by zero.
        if (list.Count == 0) list.Add(WindowSettings.Sizes[0]);
        return list;
    }

    private static string SizeText()
    {
        if (WindowSettings.Mode != WindowMode.Windowed) return "SCREEN";
        // A width of zero or less means no size has been set yet.
        return WindowSettings.Width > 0 ? $"{WindowSettings.Width} x {WindowSettings.Height}" : "AUTO";
    }

    private static void StepSize(int d)
    {
        var sizes = FittingSizes();
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i].w == WindowSettings.Width && sizes[i].h == WindowSettings.Height) at = i;
        if (at < 0)
        {
            // a size of its own (dragged): step to the nearest listed one in that direction
            at = d > 0 ? -1 : sizes.Count;
            // Relies on the sizes being sorted by rising width. With widths 1280, 1600, 1920 and a
            // window 1700 wide, going up sets at = 1 and lands on 1920, while going down sets at =
            // 2 and lands on 1600. A window narrower than all of them goes up to 1280 or wraps
            // down to 1920.
            for (int i = 0; i < sizes.Count; i++) if (sizes[i].w <= WindowSettings.Width) at = d > 0 ? i : i + 1;
        }
        var s = sizes[Wrap(at + d, sizes.Count)];
        PlayerSettings.SetWindowSize(s.w, s.h);
    }

    private static void BuildControls(Transform page, SettingsPanel sp)
    {
        SliderRow(page, sp, "MouseSensitivity", "MOUSE SENSITIVITY", 0, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity,
            () => ControlSettings.MouseSensitivity, PlayerSettings.SetMouseSensitivity);
        Toggle(page, sp, "InvertY", "INVERT Y", 1, () => ControlSettings.InvertY, PlayerSettings.SetInvertY);
        SliderRow(page, sp, "CameraSpeed", "CAMERA SPEED (KEYS, STICK)", 2, ControlSettings.MinCameraSpeed, ControlSettings.MaxCameraSpeed,
            () => ControlSettings.CameraSpeed, PlayerSettings.SetCameraSpeed);
        Toggle(page, sp, "MouseLook", "MOUSE LOOK (CAPTURED CURSOR)", 3, () => ControlSettings.MouseLook, PlayerSettings.SetMouseLook);
        Toggle(page, sp, "PauseOnFocusLoss", "PAUSE ON FOCUS LOSS", 4, () => PlayerSettings.PauseOnFocusLoss, PlayerSettings.SetPauseOnFocusLoss);
        Toggle(page, sp, "EaseBehind", "CAMERA FOLLOWS BEHIND", 5, () => ControlSettings.EaseBehind, PlayerSettings.SetEaseBehind);
        Centred(Ui.Label(page, "Note", "Mouse look: the mouse turns the camera in play, Esc frees the cursor; right-drag always turns it.",
            0, -6 * RowGap - 40, 1300, 50, Ui.Size.Small * 0.9f, Ui.Palette.TextDim, TextAnchor.MiddleCenter, false, 0.5f, 1f));
    }

    private static void BuildKeys(Transform page, SettingsPanel sp)
    {
        // Starts at 1, so the action with value 0 gets no row. Count serves as the end mark, which
        // requires the actions to be numbered without gaps.
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            int row = a - 1;
            float y = -row * KeyRowGap - 28;
            Centred(Ui.Label(page, action + "Label", SettingsPanel.ActionName(action).ToUpperInvariant(), -420, y, 520, 54, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0.5f, 1f));
            for (int slot = 0; slot < Bindings.Slots; slot++)
            {
                // Declared inside the loop, so each button's closure holds its own row. The slot
                // is copied into it because the loop variable itself moves on.
                var kr = new SettingsPanel.KeyRow { action = action, slot = slot };
                var b = Centred(Ui.Button(page, $"{action}Key{slot}", "", 90 + slot * 300, y, 280, 52, slot == 0 ? Ui.Palette.Info : Ui.Palette.Neutral,
                    () => sp.Listen(kr), 0.5f, 1f, Key.None, Ui.Size.Small));
                kr.text = Ui.Label(b.transform, "Label", "", 0, 0, 264, 48, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
                sp.keyRows.Add(kr);
            }
        }
        // bottom-left of the dialog, beside DONE, and only on this page
        var reset = Ui.Button(page, "ResetKeysButton", "RESET KEYS", 40, -90, 300, 100, Ui.Palette.Bad, sp.ResetKeys, 0f, 0f, Key.None, Ui.Size.Small);
        // Puts the button's lower left corner at the given offset. The page ends 160 above the
        // dialog's bottom edge (960 - 240 - 560), so -90 leaves the button 70 above it.
        reset.Built<RectTransform>().pivot = System.Numerics.Vector2.Zero;
    }
}
