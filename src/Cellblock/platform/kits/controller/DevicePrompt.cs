namespace Cellblock.Platform;

/// <summary>
/// A prompt that follows the device in use: the keyboard text (for keyboard and mouse), the gamepad text, or
/// the touch text. "{Fire}", "{Crouch}" and the other action names in braces become the keys bound to them.
/// An empty text hides <see cref="panel"/> (or the text itself).
/// </summary>
public sealed class DevicePrompt : Behaviour
{
    public Text? text;
    public GameObject? panel;
    /// <summary>When set, the prompt shows only while this object is active (the controls it explains).</summary>
    public GameObject? showWith;
    private bool wasShowing = true;
    public string keyboard = "", gamepad = "", touch = "";
    private int seenDevice = -1, seenBindings = -1;

    protected override void OnEnable() { seenDevice = -1; Refresh(); }
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        bool showing = showWith == null || showWith.activeInHierarchy;
        if (showing != wasShowing) { wasShowing = showing; seenDevice = -1; }
        if (seenDevice == Input.deviceVersion && seenBindings == Bindings.version) return;
        seenDevice = Input.deviceVersion; seenBindings = Bindings.version;
        string t = Input.device switch
        {
            InputDevice.Gamepad => gamepad,
            InputDevice.Touch => touch,
            _ => Expand(keyboard),
        };
        if (text != null) text.text = t ?? "";
        var hide = panel != null ? panel : text?.gameObject;
        if (hide != null && hide != gameObject) hide.SetActive(showing && !string.IsNullOrEmpty(t));
    }

    /// <summary>Replaces each "{Action}" with the name of its bound key.</summary>
    public static string Expand(string template)
    {
        if (string.IsNullOrEmpty(template) || template.IndexOf('{') < 0) return template;
        var sb = new System.Text.StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var name = template.Substring(open + 1, close - open - 1);
            sb.Append(Enum.TryParse<GameAction>(name, out var a) ? Bindings.Name(a) : template.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }
}
