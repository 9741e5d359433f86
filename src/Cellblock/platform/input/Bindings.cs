namespace Cellblock.Platform;

/// <summary>What the player's keys do in play. Menus use fixed keys (arrows, Tab, Enter, Esc).</summary>
public enum GameAction
{
    None = 0,
    MoveForward, MoveBack, MoveLeft, MoveRight, TurnLeft, TurnRight, Fire, Crouch, Weapon,
    Count
}

/// <summary>What binding a key to a slot did.</summary>
public enum BindResult
{
    /// <summary>The key was free (or already in that slot): the slot holds it now.</summary>
    Bound,
    /// <summary>Another action held the key; it took the slot's old key in exchange.</summary>
    Swapped,
    /// <summary>Another action held the key and the slot was empty: the key moved, and that action keeps its other key.</summary>
    Moved,
    /// <summary>Refused: the key belongs to the menus or the window.</summary>
    Reserved,
    /// <summary>Refused: the key is another action's only key and the slot had none to give back.</summary>
    OnlyKey,
}

/// <summary>
/// Keyboard bindings: two keys per action (primary and alternate). Binding a key that another action holds
/// swaps the two, so no key ever does two things; a key is never taken from an action that would be left with
/// none, and the last key of an action cannot be cleared. Escape, Enter, F11 and F12 stay with the menus and
/// the window.
/// </summary>
public static class Bindings
{
    public const int Slots = 2;
    private static readonly Key[,] keys = new Key[(int)GameAction.Count, Slots];
    private static readonly Key[,] defaults = BuildDefaults();
    private static readonly string[] keyNames = BuildKeyNames();

    /// <summary>Counts changes, so prompts and the settings panel refresh without a subscription.</summary>
    public static int version { get; private set; }

    private static Key[,] BuildDefaults()
    {
        var d = new Key[(int)GameAction.Count, Slots];
        void Set(GameAction a, Key k1, Key k2) { d[(int)a, 0] = k1; d[(int)a, 1] = k2; }
        Set(GameAction.MoveForward, Key.W, Key.Up);
        Set(GameAction.MoveBack, Key.S, Key.Down);
        Set(GameAction.MoveLeft, Key.A, Key.Left);
        Set(GameAction.MoveRight, Key.D, Key.Right);
        Set(GameAction.TurnLeft, Key.Q, Key.None);
        Set(GameAction.TurnRight, Key.E, Key.None);
        Set(GameAction.Fire, Key.F, Key.None);
        Set(GameAction.Crouch, Key.C, Key.LeftControl);
        Set(GameAction.Weapon, Key.I, Key.None);
        return d;
    }

    public static Key Get(GameAction a, int slot) => keys[(int)a, slot];
    public static Key Default(GameAction a, int slot) => defaults[(int)a, slot];

    public static bool Held(GameAction a)
    {
        var k0 = keys[(int)a, 0]; var k1 = keys[(int)a, 1];
        return (k0 != Key.None && Input.GetKey(k0)) || (k1 != Key.None && Input.GetKey(k1));
    }

    public static bool Down(GameAction a)
    {
        var k0 = keys[(int)a, 0]; var k1 = keys[(int)a, 1];
        return (k0 != Key.None && Input.GetKeyDown(k0)) || (k1 != Key.None && Input.GetKeyDown(k1));
    }

    /// <summary>Keys that cannot be bound: they open menus, confirm and go back, and drive the window.</summary>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.Enter or Key.F11 or Key.F12 or Key.Count;

    /// <summary>The action (and slot) that holds <paramref name="k"/>, or <see cref="GameAction.None"/>.</summary>
    public static GameAction Holder(Key k, out int slot)
    {
        for (int a = 1; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
                if (keys[a, s] == k) { slot = s; return (GameAction)a; }
        slot = -1;
        return GameAction.None;
    }

    /// <summary>The number of keys action <paramref name="a"/> holds.</summary>
    public static int KeyCount(GameAction a)
    {
        int n = 0;
        for (int s = 0; s < Slots; s++) if (keys[(int)a, s] != Key.None) n++;
        return n;
    }

    /// <summary>
    /// Binds <paramref name="k"/> to one slot of an action. When another slot holds the key already it takes this
    /// slot's old key in exchange (<see cref="BindResult.Swapped"/>); when this slot is empty the key moves only if
    /// its holder keeps another key (<see cref="BindResult.Moved"/>), else nothing changes
    /// (<see cref="BindResult.OnlyKey"/>). <paramref name="other"/> is the action that held the key (None when free).
    /// </summary>
    public static BindResult Bind(GameAction a, int slot, Key k, out GameAction other)
    {
        other = GameAction.None;
        if (a <= GameAction.None || a >= GameAction.Count || (uint)slot >= Slots || IsReserved(k)) return BindResult.Reserved;
        var old = keys[(int)a, slot];
        if (old == k) return BindResult.Bound;
        var holder = Holder(k, out int hs);
        if (holder != GameAction.None && holder != a) other = holder;
        var result = BindResult.Bound;
        if (holder != GameAction.None)
        {
            // the holder gets this slot's old key; an empty slot has nothing to give, so the holder must keep another
            if (holder != a && old == Key.None && KeyCount(holder) == 1) return BindResult.OnlyKey;
            keys[(int)holder, hs] = old;
            if (holder != a) result = old == Key.None ? BindResult.Moved : BindResult.Swapped;
        }
        keys[(int)a, slot] = k;
        version++;
        return result;
    }

    /// <summary>
    /// <see cref="Bind"/> as a yes or no: false when the key was refused. <paramref name="swappedWith"/> is the other
    /// action that gave up the key (None when there was none).
    /// </summary>
    public static bool Rebind(GameAction a, int slot, Key k, out GameAction swappedWith)
    {
        var r = Bind(a, slot, k, out swappedWith);
        if (r is BindResult.Reserved or BindResult.OnlyKey) { swappedWith = GameAction.None; return false; }
        return true;
    }

    /// <summary>Clears one slot, unless it holds the action's last key: an action always keeps one. False when refused.</summary>
    public static bool Clear(GameAction a, int slot)
    {
        if (keys[(int)a, slot] == Key.None) return true;
        if (KeyCount(a) == 1) return false;
        keys[(int)a, slot] = Key.None;
        version++;
        return true;
    }

    public static void ResetDefaults()
    {
        Array.Copy(defaults, keys, defaults.Length);
        version++;
    }

    /// <summary>"MoveForward=W,Up;MoveBack=S,Down;..." with every action and both slots.</summary>
    public static string Save()
    {
        var sb = new System.Text.StringBuilder();
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append((GameAction)a).Append('=').Append(keys[a, 0]).Append(',').Append(keys[a, 1]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads what <see cref="Save"/> wrote. Actions missing from the text keep their defaults; unknown actions,
    /// unknown or reserved keys and a key bound twice are dropped with a warning. Returns the number of problems.
    /// </summary>
    public static int Load(string? text)
    {
        Array.Copy(defaults, keys, defaults.Length);
        int problems = 0;
        if (string.IsNullOrWhiteSpace(text)) { version++; return 0; }
        var seen = new HashSet<GameAction>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<GameAction>(entry[..eq].Trim(), out var a) || a <= GameAction.None || a >= GameAction.Count || !seen.Add(a))
            {
                Log.Warn($"key bindings: ignored entry '{entry}'");
                problems++;
                continue;
            }
            var parts = entry[(eq + 1)..].Split(',');
            for (int s = 0; s < Slots; s++)
            {
                var name = s < parts.Length ? parts[s].Trim() : "None";
                if (!Enum.TryParse<Key>(name, out var k) || !Enum.IsDefined(k) || (k != Key.None && IsReserved(k)))
                {
                    Log.Warn($"key bindings: '{name}' is not a key that can be bound; {a} keeps {keys[(int)a, s]}");
                    problems++;
                    continue;
                }
                keys[(int)a, s] = k;
            }
        }
        // one key, one action: a key stored twice goes back to the defaults of the later action
        for (int a = 1; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
            {
                var k = keys[a, s];
                if (k == Key.None) continue;
                var first = Holder(k, out int fs);
                if (first == (GameAction)a && fs == s) continue;
                Log.Warn($"key bindings: {k} is bound to {first} and {(GameAction)a}; {(GameAction)a} goes back to its default keys");
                problems++;
                keys[a, 0] = keys[a, 1] = Key.None;
                for (int d = 0; d < Slots; d++)
                    if (Holder(defaults[a, d], out _) == GameAction.None) keys[a, d] = defaults[a, d];
            }
        problems += GiveEveryActionAKey();
        version++;
        return problems;
    }

    /// <summary>
    /// An action stored without a key (cleared by hand, or saved by an older version that allowed it) gets a default
    /// key back: a free one, else one whose holder keeps another key; failing both, every binding returns to the
    /// defaults. Returns the number of actions repaired.
    /// </summary>
    private static int GiveEveryActionAKey()
    {
        int repaired = 0;
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            if (KeyCount((GameAction)a) > 0) continue;
            repaired++;
            Key given = Key.None;
            for (int d = 0; d < Slots && given == Key.None; d++)
            {
                var k = defaults[a, d];
                if (k != Key.None && Holder(k, out _) == GameAction.None) { keys[a, d] = k; given = k; }
            }
            for (int d = 0; d < Slots && given == Key.None; d++)
            {
                var k = defaults[a, d];
                if (k == Key.None) continue;
                var holder = Holder(k, out int hs);
                if (holder == GameAction.None || KeyCount(holder) < 2) continue;
                keys[(int)holder, hs] = Key.None;
                keys[a, d] = k;
                given = k;
            }
            if (given == Key.None)
            {
                Log.Warn($"key bindings: {(GameAction)a} had no key and its default keys are taken; every key goes back to its default");
                Array.Copy(defaults, keys, defaults.Length);
                return repaired;
            }
            Log.Warn($"key bindings: {(GameAction)a} had no key; it gets {given} back");
        }
        return repaired;
    }

    /// <summary>What a prompt shows for a key ("W", "Up", "Left Ctrl", "Num 4").</summary>
    public static string KeyName(Key k) => (uint)k < (uint)keyNames.Length ? keyNames[(int)k] : "?";

    /// <summary>The primary key's name, or the alternate's when the primary is empty.</summary>
    public static string Name(GameAction a)
    {
        var k = keys[(int)a, 0];
        if (k == Key.None) k = keys[(int)a, 1];
        return k == Key.None ? "-" : KeyName(k);
    }

    private static string[] BuildKeyNames()
    {
        var n = new string[(int)Key.Count + 1];
        for (int i = 0; i < n.Length; i++) n[i] = ((Key)i).ToString();
        n[(int)Key.None] = "-";
        for (int d = 0; d < 10; d++) { n[(int)Key.Alpha0 + d] = d.ToString(System.Globalization.CultureInfo.InvariantCulture); n[(int)Key.Keypad0 + d] = "Num " + d; }
        n[(int)Key.LeftShift] = "Left Shift"; n[(int)Key.RightShift] = "Right Shift";
        n[(int)Key.LeftControl] = "Left Ctrl"; n[(int)Key.RightControl] = "Right Ctrl";
        n[(int)Key.LeftAlt] = "Left Alt"; n[(int)Key.RightAlt] = "Right Alt";
        n[(int)Key.Escape] = "Esc"; n[(int)Key.Backspace] = "Backspace";
        n[(int)Key.Minus] = "Minus"; n[(int)Key.Equals] = "="; n[(int)Key.Comma] = ","; n[(int)Key.Period] = ".";
        n[(int)Key.Slash] = "/"; n[(int)Key.Semicolon] = ";"; n[(int)Key.LeftBracket] = "["; n[(int)Key.RightBracket] = "]";
        return n;
    }
}
