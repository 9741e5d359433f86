using Cellblock.Platform;

namespace Cellblock.Settings;

/// <summary>
/// The settings panel: pages of rows (display, controls, keys, sound) that show the current values and change
/// them through <see cref="PlayerSettings"/>. A key row waits for the next key press when pressed: that key is
/// bound (a key another action holds is swapped, and the status line says so), Esc cancels, Delete or Backspace
/// clears the slot. A key that would leave another action with none, or clearing an action's last key, is refused
/// with the reason on the status line, and the row keeps waiting.
/// </summary>
public class SettingsPanel : Behaviour
{
    /// <summary>One value on a page: its text and where the text comes from.</summary>
    public sealed class ValueRow
    {
        public required Text text;
        public required Func<string> read;
    }

    /// <summary>One key slot of one action.</summary>
    public sealed class KeyRow
    {
        public required GameAction action;
        public required int slot;
        /// <summary>The key's label, set once the row's button is made (the button's action needs the row).</summary>
        public Text? text;
    }

    public GameObject[] pages = Array.Empty<GameObject>();
    public Button[] tabs = Array.Empty<Button>();
    public readonly List<ValueRow> values = new();
    public readonly List<KeyRow> keyRows = new();
    public readonly List<Slider> sliders = new();
    /// <summary>Slider values shown from the settings (set without raising their change event).</summary>
    public readonly List<Func<float>> sliderReads = new();
    public Text? status;
    public const string WaitingText = "PRESS A KEY";

    private KeyRow? listening;
    private int listenFrame;
    private int page;

    public int CurrentPage => page;
    public bool IsListening => listening != null;

    protected override void OnEnable()
    {
        ShowPage(page);
        Refresh();
        if (status != null) status.text = "";
    }

    protected override void OnDisable() => StopListening();

    public void ShowPage(int index)
    {
        StopListening();
        page = Math.Clamp(index, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) if (pages[i] != null) pages[i].SetActive(i == page);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] != null && tabs[i].targetGraphic is Image img) img.color = i == page ? ActiveTab : IdleTab;
    }

    public static readonly Color ActiveTab = Color.Hex("#F28C28"), IdleTab = Color.Hex("#2A3446");

    /// <summary>Shows every value as the settings hold it now.</summary>
    public void Refresh()
    {
        for (int i = 0; i < values.Count; i++) if (values[i].text != null) values[i].text.text = values[i].read();
        for (int i = 0; i < keyRows.Count; i++) ShowKey(keyRows[i]);
        for (int i = 0; i < sliders.Count && i < sliderReads.Count; i++) sliders[i]?.SetValueWithoutNotify(sliderReads[i]());
    }

    private void ShowKey(KeyRow r)
    {
        if (r.text != null) r.text.text = r == listening ? WaitingText : Bindings.KeyName(Bindings.Get(r.action, r.slot));
    }

    /// <summary>The key row waits for the next key.</summary>
    public void Listen(KeyRow row)
    {
        StopListening();
        listening = row;
        listenFrame = Time.frameCount; // the Enter that chose the row is not the key to bind
        UiEvents.KeyCapture = true;
        if (status != null) status.text = "Press a key for " + ActionName(row.action) + ".  Esc cancels, Delete clears.";
        ShowKey(row);
    }

    private void StopListening()
    {
        if (listening == null) return;
        var r = listening;
        listening = null;
        UiEvents.KeyCapture = false;
        ShowKey(r);
    }

    public void ResetKeys()
    {
        StopListening();
        PlayerSettings.ResetBindings();
        Refresh();
        Say("Keys are back to their defaults.");
    }

    protected override void Update()
    {
        if (listening == null || Time.frameCount == listenFrame || !Input.anyKeyDown) return;
        var row = listening;
        if (Input.GetKeyDown(Key.Escape)) { StopListening(); Say(""); return; }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            var held = Bindings.Get(row.action, row.slot);
            if (held != Key.None && !PlayerSettings.ClearBinding(row.action, row.slot))
            {
                // the row keeps waiting: another key can still be bound, Esc gives up
                Say($"{ActionName(row.action)} needs a key, so {Bindings.KeyName(held)} stays. Bind another key to it first.");
                return;
            }
            StopListening();
            Refresh();
            Say(ActionName(row.action) + ": key cleared.");
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!Input.GetKeyDown(key)) continue;
            var old = Bindings.Get(row.action, row.slot);
            var result = PlayerSettings.Bind(row.action, row.slot, key, out var other);
            switch (result)
            {
                case BindResult.Reserved:
                    Say(Bindings.KeyName(key) + " belongs to the menus; pick another key.");
                    return;
                case BindResult.OnlyKey:
                    Say($"{Bindings.KeyName(key)} is {ActionName(other)}'s only key, so it stays there. Pick another key.");
                    return;
            }
            StopListening();
            Refresh();
            Say(result switch
            {
                BindResult.Swapped => $"{Bindings.KeyName(key)} was {ActionName(other)}'s key; {ActionName(other)} now uses {Bindings.KeyName(old)}.",
                BindResult.Moved => $"{Bindings.KeyName(key)} moved from {ActionName(other)} to {ActionName(row.action)}; {ActionName(other)} keeps {Bindings.Name(other)}.",
                _ => $"{ActionName(row.action)}: {Bindings.KeyName(key)}.",
            });
            return;
        }
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }

    /// <summary>How the settings name an action.</summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.MoveForward => "Move forward",
        GameAction.MoveBack => "Move back",
        GameAction.MoveLeft => "Move left",
        GameAction.MoveRight => "Move right",
        GameAction.TurnLeft => "Turn camera left",
        GameAction.TurnRight => "Turn camera right",
        GameAction.Fire => "Fire",
        GameAction.Crouch => "Crouch",
        GameAction.Weapon => "Weapon panel",
        _ => a.ToString(),
    };
}
