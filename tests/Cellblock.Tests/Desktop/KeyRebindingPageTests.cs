/*
 * Rebinds keys through the real settings page and compares the Bindings table, the labels, the
 * status line and the store after each change. OpenKeysPage brings up the page, Click and Tap play
 * the input, Table and BoundKeys take snapshots for before and after, and AssertSound checks that
 * the four views agree. Bindings is static and keeps earlier changes, so tests that need the
 * default table press ResetKeysButton first. The last test leaves the page out and loads damaged
 * tables from a store.
 */
using Cellblock.Platform;
using Cellblock.Settings;
using Cellblock.Tests.Frontend;

namespace Cellblock.Tests.Desktop;

/// <summary>
/// The settings' KEYS page played with the mouse and the keyboard: every slot of every action bound to every key
/// another action holds, and long runs of random rebinding and clearing. No action may ever be left without a key,
/// no key may do two things, and the status line says what happened.
/// </summary>
public class KeyRebindingPageTests
{
    /// <summary>
    /// Ends on the KEYS tab, page 2, with no slot waiting for a key. The settings are loaded before
    /// the dialog opens, so the page starts from the loaded table.
    /// </summary>
    private static SettingsPanel OpenKeysPage()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        var hub = MenuFixture.OpenMenu();
        PlayerSettings.Load();
        hub.Open_Setting_Dialogue();
        HeadlessHost.Step(2);
        var panel = hub.m_Setting_Dialogue.GetComponent<SettingsPanel>();
        Click("KEYSTab");
        Assert.Equal(2, panel.NotNull().CurrentPage);
        return panel;
    }

    /// <summary>The pointer on a button's centre, pressed and let go within the frame.</summary>
    private static void Click(string button)
    {
        var rt = MenuFixture.Go(button).GetComponent<RectTransform>();
        Input.SetPointer(UiEvents.ScreenPointOf(rt.NotNull()));
        // The pointer rests on the button for a frame before the press; the two frames after it
        // let the page react before a test reads it.
        HeadlessHost.Step(1);
        Input.Click(0);
        HeadlessHost.Step(2);
    }

    private static void Tap(Key k) { Input.Tap(k); HeadlessHost.Step(2); }

    /// <summary>
    /// A copy indexed by action and slot, so later rebinding doesn't alter it. Actions are counted
    /// from 1; row 0 keeps its default value in every copy and so never affects a comparison.
    /// </summary>
    private static Key[,] Table()
    {
        var t = new Key[(int)GameAction.Count, Bindings.Slots];
        for (int a = 1; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Bindings.Slots; s++) t[a, s] = Bindings.Get((GameAction)a, s);
        return t;
    }

    /// <summary>
    /// A set drops repeats and ignores which slot a key sits in, so it stays equal when keys only
    /// move or swap, and comes out smaller than the number of filled slots when two share a key.
    /// </summary>
    private static SortedSet<Key> BoundKeys()
    {
        var set = new SortedSet<Key>();
        for (int a = 1; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Bindings.Slots; s++)
                if (Bindings.Get((GameAction)a, s) != Key.None) set.Add(Bindings.Get((GameAction)a, s));
        return set;
    }

    /// <summary>Every action has a key, every key one slot, the page shows the table and the store holds it.</summary>
    private static void AssertSound(SettingsPanel panel, string context)
    {
        int slots = 0;
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            Assert.True(Bindings.KeyCount(action) > 0, $"{context}: {action} was left without a key");
            for (int s = 0; s < Bindings.Slots; s++)
            {
                var k = Bindings.Get(action, s);
                if (k != Key.None)
                {
                    slots++;
                    // The lookup from key to slot must lead back to the slot the key was read
                    // from.
                    Assert.Equal(action, Bindings.Holder(k, out int hs));
                    Assert.Equal(s, hs);
                }
                // A waiting slot shows the waiting text in place of its key, so only that label is
                // passed over; empty slots are still compared.
                if (!(panel.IsListening && s == ListeningSlot(panel, action)))
                    Assert.Equal(Bindings.KeyName(k), MenuFixture.Go($"{action}Key{s}").transform.RequireChild("Label").Require<Text>().text);
            }
        }
        // Two slots holding the same key would give, say, 12 filled slots but 11 different keys.
        Assert.Equal(slots, BoundKeys().Count);
        // With nothing stored yet the fallback is the live table itself, so this compares only
        // once a table has been saved.
        Assert.Equal(Bindings.Save(), Prefs.GetString(SettingsKeys.KeyBindings, Bindings.Save()));
    }

    /// <summary>
    /// Finds the waiting slot by its label. The -1 for an action that isn't waiting matches no slot
    /// number, so all of its labels get checked.
    /// </summary>
    private static int ListeningSlot(SettingsPanel panel, GameAction a)
    {
        for (int s = 0; s < Bindings.Slots; s++)
            if (MenuFixture.Go($"{a}Key{s}").transform.RequireChild("Label").Require<Text>().text == SettingsPanel.WaitingText) return s;
        return -1;
    }

    [Fact]
    public void Every_slot_of_every_action_bound_to_every_key_another_action_holds_leaves_every_action_a_key()
    {
        var panel = OpenKeysPage();
        // Counts the three possible outcomes, so that the check after the loops can show that each
        // of them really came up.
        int moved = 0, swapped = 0, refused = 0;
        for (int a = 1; a < (int)GameAction.Count; a++)
            for (int slot = 0; slot < Bindings.Slots; slot++)
                for (int b = 1; b < (int)GameAction.Count; b++)
                    for (int bs = 0; bs < Bindings.Slots; bs++)
                    {
                        if (b == a) continue;
                        // Each case starts from the default table, so its outcome depends only on
                        // the two slots chosen and not on the cases before it.
                        Click("ResetKeysButton");
                        var action = (GameAction)a; var holder = (GameAction)b;
                        var key = Bindings.Get(holder, bs);
                        if (key == Key.None) continue;
                        string what = $"{action} slot {slot + 1} <- {key} ({holder}'s)";
                        var before = Table();
                        var keysBefore = BoundKeys();
                        var old = Bindings.Get(action, slot);
                        // Read before the tap, which may change the count. With old it decides the
                        // outcome: a filled slot swaps its key with the holder, an empty one takes
                        // the key if the holder has another, and is refused if not, since there is
                        // nothing to give in return. Fire's F against Crouch's C is a swap.
                        bool holderAlone = Bindings.KeyCount(holder) == 1;

                        Click($"{action}Key{slot}");
                        Assert.True(panel.IsListening, what + ": the row did not wait for a key");
                        Tap(key);
                        string status = panel.status.NotNull().text;
                        AssertSound(panel, what);

                        if (old == Key.None && holderAlone)
                        {
                            // refused: nothing changed, the line says why, and the row still waits
                            refused++;
                            Assert.Equal(before, Table());
                            Assert.Contains($"{SettingsPanel.ActionName(holder)}'s only key", status);
                            Assert.True(panel.IsListening, what + ": a refused key should leave the row waiting");
                            // The refused slot is still listening, so the wait is cancelled here
                            // and must leave the table untouched.
                            Tap(Key.Escape);
                            Assert.False(panel.IsListening);
                            Assert.Equal(before, Table());
                            continue;
                        }
                        Assert.False(panel.IsListening, what);
                        Assert.Equal(key, Bindings.Get(action, slot));
                        Assert.Contains(SettingsPanel.ActionName(holder), status);
                        if (old == Key.None)
                        {
                            moved++;
                            Assert.Equal(Key.None, Bindings.Get(holder, bs));
                            Assert.Equal(keysBefore, BoundKeys());   // the key moved, nothing was dropped
                            Assert.Contains("moved", status);
                            Assert.Contains("keeps " + Bindings.Name(holder), status);
                        }
                        else
                        {
                            swapped++;
                            // The holder gets the old key in the very slot it gave up.
                            Assert.Equal(old, Bindings.Get(holder, bs));
                            Assert.Equal(keysBefore, BoundKeys());
                            Assert.Contains("now uses " + Bindings.KeyName(old), status);
                        }
                    }
        // the default table has all three kinds: filled slots, empty slots beside keys held alone or with a second
        Assert.True(moved > 0 && swapped > 0 && refused > 0, $"moved {moved}, swapped {swapped}, refused {refused}");
    }

    [Fact]
    public void The_last_key_of_an_action_cannot_be_cleared_and_the_line_says_why()
    {
        var panel = OpenKeysPage();
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            Click("ResetKeysButton");
            // clear down to one key, then try the last
            if (Bindings.KeyCount(action) == 2)
            {
                Click($"{action}Key1");
                Tap(Key.Delete);
                Assert.Equal(Key.None, Bindings.Get(action, 1));
                Assert.Contains("key cleared", panel.status.NotNull().text);
            }
            // Slot 0 is taken to hold the one key left, whether the action began with one key or
            // had its second cleared above.
            var last = Bindings.Get(action, 0);
            Click($"{action}Key0");
            // Backspace clears like Delete, so the loop tries one where clearing is allowed and
            // the other where it is refused.
            Tap(Key.Backspace);
            Assert.Equal(last, Bindings.Get(action, 0));
            Assert.Contains(SettingsPanel.ActionName(action) + " needs a key", panel.status.NotNull().text);
            Assert.True(panel.IsListening);
            AssertSound(panel, action + " cleared");
            // a new key still goes in while the row waits
            Tap(Key.K);
            Assert.Equal(Key.K, Bindings.Get(action, 0));
            AssertSound(panel, action + " rebound");
        }
    }

    [Fact]
    public void Long_random_runs_of_binding_and_clearing_never_leave_an_action_without_a_key()
    {
        var panel = OpenKeysPage();
        // The fixed seed repeats the same run each time, so a failure reported at some step can be
        // played again.
        var rng = new Random(30);
        // Mixes keys that actions hold with Delete, which clears the waiting slot, and Escape,
        // which cancels the wait.
        Key[] pool = { Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E, Key.F, Key.C, Key.I, Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftControl, Key.K, Key.Space, Key.Delete, Key.Escape };
        for (int step = 0; step < 300; step++)
        {
            var action = (GameAction)rng.Next(1, (int)GameAction.Count);
            int slot = rng.Next(Bindings.Slots);
            var key = pool[rng.Next(pool.Length)];
            // After a refusal the earlier slot is still waiting, so the key goes there and the
            // action and slot drawn in this step are not used.
            if (!panel.IsListening) Click($"{action}Key{slot}");
            Tap(key);
            AssertSound(panel, $"step {step}: {key}");
            // Only Escape may leave the line empty; any other key has to be answered with a
            // message.
            Assert.False(string.IsNullOrEmpty(panel.status.NotNull().text) && key != Key.Escape, $"step {step}: {key} left the status line empty");
        }
    }

    /// <summary>
    /// The cases differ in who holds the missing default key. In the second, F is TurnLeft's only
    /// key, so handing it to Fire would just leave TurnLeft without one; in the third, MoveForward
    /// still has Up, so its first slot can be emptied to return Q.
    /// </summary>
    [Theory]
    [InlineData("Fire=None,None", "Fire=F,None")]                                              // saved with no key: its default comes back
    [InlineData("TurnLeft=F,None;Fire=None,None", "TurnLeft=Q,None;Fire=F,None")]              // its default is held alone: every key back to default
    [InlineData("MoveForward=Q,Up;TurnLeft=None,None", "MoveForward=None,Up;TurnLeft=Q,None")] // held beside a second key: moved back
    public void A_stored_table_with_an_action_without_a_key_gives_it_one_back(string stored, string expected)
    {
        var store = new MemoryPreferenceStore();
        // The damaged table has to be in the store before the host boots and the settings load, as
        // that load is what repairs it.
        store.SetString(SettingsKeys.KeyBindings, stored);
        HeadlessHost.Boot(store);
        PlayerSettings.Load();
        for (int i = 1; i < (int)GameAction.Count; i++) Assert.True(Bindings.KeyCount((GameAction)i) > 0, $"{(GameAction)i} has no key");
        // Each expected entry is looked for on its own, so neither the order of the saved actions
        // nor the entries left out matter.
        foreach (var entry in expected.Split(';')) Assert.Contains(entry, Bindings.Save());
        Assert.True(Log.Contains("key bindings:"));
        // The repaired table is written back, so the next load doesn't meet the damaged one again.
        Assert.Equal(Bindings.Save(), store.GetString(SettingsKeys.KeyBindings, ""));
    }
}
