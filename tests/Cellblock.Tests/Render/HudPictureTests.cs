using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Render;

/// <summary>
/// The HUD keeps a picture of each element that stays the same and shows it instead of drawing the element: what
/// decides whether the picture still holds is the element's measure, which must change with anything that changes
/// its pixels and stay put otherwise. Measured on the real gameplay HUD, headless (glyph advances, no font).
/// </summary>
public class HudPictureTests
{
    private const int W = 1280, H = 720;

    private static UiRenderer Measurer() => new(new SceneRenderer(), new TextRenderer((bold, ch, size) => size * (bold ? 0.6f : 0.55f)));

    private static Dictionary<string, (bool keepable, ulong hash)> Measure(UiRenderer ui)
    {
        var d = new Dictionary<string, (bool, ulong)>();
        foreach (var (t, keepable, hash) in ui.MeasureOnly(W, H)) d[t.gameObject.name] = (keepable, hash);
        return d;
    }

    private static UiRenderer Level()
    {
        Spine.SpineFixture.Load(4);
        Screen.Set(W, H);
        Input.SetPointer(new Vector2(W * 0.5f, H * 0.7f)); // over the 3D view, clear of every button
        HeadlessHost.Run(2f);
        Time.timeScale = 0f; // the guards stand still, so their health bars above them do too
        HeadlessHost.Step(1);
        return Measurer();
    }

    [Fact]
    public void Elements_that_stay_the_same_measure_the_same_and_the_minimap_is_never_kept()
    {
        var ui = Level();
        var first = Measure(ui);
        Assert.Contains("StatusCard", first.Keys);
        Assert.Contains("LevelObjectiveDialogue", first.Keys);
        Assert.True(first["StatusCard"].keepable && first["PauseButton"].keepable);
        // the minimap's frame shows its camera's texture, which changes with no element changing
        var map = first.Where(kv => GameObject.Find(kv.Key)?.GetComponentInChildren<RawImage>() is { texture: not null }).ToList();
        Assert.NotEmpty(map);
        Assert.All(map, kv => Assert.False(kv.Value.keepable, kv.Key + " would be kept as a picture"));
        // containers are split: the touch controls' joystick and buttons are measured each on their own
        Assert.DoesNotContain("TouchControls", first.Keys);

        HeadlessHost.Step(5);
        var again = Measure(ui);
        foreach (var kv in first)
            if (kv.Value.keepable) Assert.True(again[kv.Key].hash == kv.Value.hash, kv.Key + " measures differently with nothing changed");
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "StatusCard", "text" },       // the coins count
        { "StatusCard", "fill" },       // the health bar
        { "StatusCard", "colour" },
        { "StatusCard", "hide" },       // one of its parts switched off
        { "StatusCard", "move" },
        { "StatusCard", "scale" },
        { "PauseButton", "hover" },     // the button's tint
        { "PauseButton", "outline" },   // the focus ring
        { "LevelObjectiveDialogue", "fade" },
        { "LevelObjectiveDialogue", "text" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_an_element_draws_changes_its_measure_and_no_other(string element, string change)
    {
        var ui = Level();
        var before = Measure(ui);
        var go = GameObject.Find(element);
        Assert.NotNull(go);
        switch (change)
        {
            case "text": go.GetComponentsInChildren<Text>().First(t => !string.IsNullOrEmpty(t.text)).text += "1"; break;
            case "fill": go.GetComponentsInChildren<Image>().First(i => i.name == "Fill").fillAmount = 0.5f; break;
            case "colour": go.Require<Image>().color = Color.red; break;
            case "hide": go.transform.GetChild(0).gameObject.SetActive(false); break;
            case "move": go.Require<RectTransform>().anchoredPosition += new Vector2(3, 0); break;
            case "scale": go.transform.localScale = new Vector3(1.05f, 1.05f, 1f); break;
            case "hover":
                var b = go.GetComponent<Button>();
                Input.SetPointer(ToScreen(b.NotNull().Require<RectTransform>().canvasCenter));
                HeadlessHost.Step(1);
                break;
            case "outline": go.Require<Image>().outlineWidth += 3; break;
            case "fade": (go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>()).alpha = 0.5f; break;
        }
        var after = Measure(ui);
        Assert.NotEqual(before[element].hash, after[element].hash);
        foreach (var kv in before)
            if (kv.Key != element && kv.Value.keepable && after.TryGetValue(kv.Key, out var a))
                Assert.True(a.hash == kv.Value.hash, $"{kv.Key} changed with {element}'s {change}");
    }

    [Fact]
    public void A_new_window_size_changes_every_measure()
    {
        var ui = Level();
        var before = Measure(ui);
        Screen.Set(1600, 900);
        var after = new Dictionary<string, ulong>();
        foreach (var (t, _, hash) in ui.MeasureOnly(1600, 900)) after[t.gameObject.name] = hash;
        int compared = 0;
        foreach (var kv in before)
            if (kv.Value.keepable && after.TryGetValue(kv.Key, out var h)) { Assert.NotEqual(kv.Value.hash, h); compared++; }
        Assert.True(compared >= 4, $"only {compared} elements compared");
    }

    private static Vector2 ToScreen(Vector2 canvas)
    {
        float s = Canvas.ScaleFactor;
        return new Vector2(canvas.X * s, H - canvas.Y * s);
    }
}
