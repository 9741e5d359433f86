using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>The privacy policy's text, carried inside the game so it can be read without a browser.</summary>
public static class PrivacyPolicy
{
    public const string ResourceName = "privacy-policy.txt";
    private static string? text;

    /// <summary>The policy as shipped (paragraphs separated by line breaks).</summary>
    public static string Text => text ??= Load();

    private static string Load()
    {
        using var s = typeof(PrivacyPolicy).Assembly.GetManifestResourceStream(ResourceName);
        if (s == null) return "The privacy policy could not be read from the game's files.";
        using var r = new StreamReader(s);
        return r.ReadToEnd().Replace("\r\n", "\n").TrimEnd();
    }

    /// <summary>
    /// The text broken into lines of at most <paramref name="width"/> characters at spaces (a longer word gets a line of
    /// its own); every paragraph starts a new line.
    /// </summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd();
            if (p.Length == 0) { lines.Add(""); continue; }
            int start = 0;
            while (start < p.Length)
            {
                if (p.Length - start <= width) { lines.Add(p[start..]); break; }
                int cut = p.LastIndexOf(' ', start + width, width + 1);
                if (cut <= start) cut = start + width;   // one word longer than a line
                lines.Add(p[start..cut].TrimEnd());
                start = cut;
                while (start < p.Length && p[start] == ' ') start++;
            }
        }
        return lines;
    }
}

/// <summary>
/// A dialog that shows the privacy policy a screen of lines at a time: the mouse wheel over it, the arrow buttons
/// (and the Up and Down keys) scroll it, the bar at its side shows where the view is. It opens over whatever asked
/// for it (the consent popup, the menu) and closes back to it.
/// </summary>
public class PrivacyPolicyPanel : Behaviour
{
    public Text? body;
    public Text? position;
    /// <summary>The scroll bar's track and its thumb (anchored to the track's top).</summary>
    public RectTransform? track, thumb;
    public int visibleLines = 14;
    /// <summary>Characters per line the body's width holds at its size.</summary>
    public int lineWidth = 80;
    /// <summary>The online copy, opened by the panel's link button.</summary>
    public string? onlineAddress;

    private List<string>? lines;
    private int top;
    private float wheel;

    public int TopLine => top;
    public int LineCount => Lines.Count;
    public int LastTop => Math.Max(0, Lines.Count - visibleLines);
    private List<string> Lines => lines ??= PrivacyPolicy.Wrap(PrivacyPolicy.Text, lineWidth);

    public void Open()
    {
        gameObject.SetActive(true);
        ScrollTo(0);
    }

    public void Close() => gameObject.SetActive(false);

    public void ScrollBy(int delta) => ScrollTo(top + delta);
    public void LineUp() => ScrollBy(-1);
    public void LineDown() => ScrollBy(1);
    public void PageUp() => ScrollBy(-(visibleLines - 1));
    public void PageDown() => ScrollBy(visibleLines - 1);

    public void OpenOnline()
    {
        if (!string.IsNullOrEmpty(onlineAddress)) Application.OpenURL(onlineAddress);
    }

    public void ScrollTo(int line)
    {
        top = Math.Clamp(line, 0, LastTop);
        if (body != null) body.text = string.Join("\n", Lines.GetRange(top, Math.Min(visibleLines, Lines.Count - top)));
        if (position != null) position.text = $"{top + 1}-{Math.Min(Lines.Count, top + visibleLines)} of {Lines.Count} lines";
        if (track != null && thumb != null)
        {
            float h = track.sizeDelta.Y;
            float share = Lines.Count <= visibleLines ? 1f : visibleLines / (float)Lines.Count;
            float thumbH = MathF.Max(40f, h * share);
            float at = LastTop == 0 ? 0f : top / (float)LastTop;
            thumb.sizeDelta = new System.Numerics.Vector2(thumb.sizeDelta.X, thumbH);
            thumb.anchoredPosition = new System.Numerics.Vector2(0, -(h - thumbH) * at);
        }
    }

    protected override void Update()
    {
        // the wheel scrolls three lines a notch while the panel owns the screen
        if (Input.scrollDelta == 0 || ModalPanel.Top == null || ModalPanel.Top.gameObject != gameObject) return;
        wheel += Input.scrollDelta;
        int notches = (int)wheel;
        if (notches == 0) return;
        wheel -= notches;
        ScrollBy(-3 * notches);
    }
}
