/*
 * Drives the keypad lock with simulated key presses and checks typing, deletion and focus through
 * the display text, the entry length and the right-code and wrong-code events. Each test builds
 * its own keypad without managers, then follows every tap with a stepped frame so that one press
 * is handled before the next. A full entry is still on display while it is being checked, so the
 * tests run 0.6 s more before they count events.
 */
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Desktop;

public class KeypadKeyboardTests
{
    private static KeyPadController NewKeypad()
    {
        Boot(withManagers: false);
        var k = Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step();
        return k;
    }

    /// <summary>
    /// Adds the digit's value to the given zero key, so '7' with Keypad0 taps Keypad0 + 7. This
    /// needs the ten digit keys of a row to have consecutive, ascending Key values.
    /// </summary>
    private static void Type(string digits, Key zero)
    {
        foreach (char c in digits) { Input.Tap(zero + (c - '0')); HeadlessHost.Step(1); }
    }

    [Theory]
    [InlineData(Key.Keypad0)]
    [InlineData(Key.Alpha0)]
    public void The_correct_code_typed_on_the_numpad_or_the_top_row_opens_the_lock(Key zero)
    {
        var k = NewKeypad();
        int accepted = 0; k.onCorrectCodeEntered.AddListener(() => accepted++);
        Type(k.CorrectCode.ToString(), zero);
        Assert.Equal(4, k.CurrentCodeLength);
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, accepted);
        Assert.Equal(KeyPadController.AcceptedText, k.codeText.NotNull().text);
    }

    [Fact]
    public void Backspace_takes_back_the_last_digit_and_an_emptied_entry_starts_over()
    {
        var k = NewKeypad();
        Type("12", Key.Keypad0);
        Assert.Equal("12", k.codeText.NotNull().text);
        Input.Tap(Key.Backspace); HeadlessHost.Step(1);
        Assert.Equal("1", k.codeText.text);
        Assert.Equal(1, k.CurrentCodeLength);
        Input.Tap(Key.Backspace); HeadlessHost.Step(1);
        Assert.Equal(KeyPadController.EnterText, k.codeText.text);
        Input.Tap(Key.Backspace); HeadlessHost.Step(1); // nothing left to take back
        Assert.Equal(0, k.CurrentCodeLength);

        // A digit typed and taken back must leave no trace: if the 9 stayed, the code's digits
        // would follow it and the entry could not match.
        int accepted = 0; k.onCorrectCodeEntered.AddListener(() => accepted++);
        Type("9", Key.Alpha0);
        Input.Tap(Key.Backspace); HeadlessHost.Step(1);
        Type(k.CorrectCode.ToString(), Key.Keypad0);
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, accepted);
    }

    [Fact]
    public void Backspace_does_not_undo_a_complete_entry_being_checked()
    {
        var k = NewKeypad();
        int wrong = 0; k.onWrongCodeEntered.AddListener(() => wrong++);
        // Picks an entry that cannot be the code: 1111, or 2222 when the code is itself 1111.
        string bad = k.CorrectCode == 1111 ? "2222" : "1111";
        Type(bad, Key.Keypad0);
        Input.Tap(Key.Backspace); HeadlessHost.Step(1);
        Assert.Equal(bad, k.codeText.NotNull().text);
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, wrong);
    }

    [Fact]
    public void By_keys_the_focus_starts_on_a_digit_not_on_the_close_button()
    {
        Boot(withManagers: false);
        // Set before the keypad is built, so that the keyboard is already the active device when
        // the first focus is chosen.
        Input.UseDevice(InputDevice.Keyboard);
        var k = Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step(2);
        Assert.Equal("Key1", UiFocus.Current?.gameObject.name);
        Input.Tap(Key.Down); HeadlessHost.Step(1);
        Input.Tap(Key.Enter); HeadlessHost.Step(1);
        Assert.Equal("4", k.codeText.NotNull().text);
        Assert.True(k.gameObject.activeSelf);
    }
}
