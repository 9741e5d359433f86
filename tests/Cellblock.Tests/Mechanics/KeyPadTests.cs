/*
 * Checks the keypad puzzle, and in a second class the sounds of the keypad and the lock. NewKeypad
 * builds a panel and steps once so that the candidate codes are drawn; the tests then click keys,
 * run the simulated clock and read the label texts, colours and event counts. A full entry is
 * judged about 0.5 s after its last digit, so most waits stop just short of that moment or just
 * past it. The candidates are random, so tests that depend on particular numbers overwrite them.
 */
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

public class KeyPadTests
{
    private static KeyPadController NewKeypad()
    {
        Boot(withManagers: false);
        var k = Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step(); // Start draws the candidates
        return k;
    }

    /// <summary>
    /// Keys 1 to 9 sit at indexes 0 to 8 and the zero key comes last: digit 5 is at index 4, digit
    /// 0 at index 9.
    /// </summary>
    private static Button KeyFor(KeyPadController k, int digit) => k.keyPadButtons[digit == 0 ? 9 : digit - 1];

    /// <summary>
    /// Pads with leading zeros, so 42 is typed as 0042. Each click must be accepted, so this can't
    /// be used once keys have gone dead.
    /// </summary>
    private static void Type(KeyPadController k, int code, int digits = 4)
    {
        var s = code.ToString().PadLeft(digits, '0');
        foreach (char c in s) Assert.True(KeyFor(k, c - '0').Click());
    }

    /// <summary>
    /// Compares values, not positions: a second candidate equal to the correct code would be
    /// accepted, so it can't serve as a wrong one.
    /// </summary>
    private static int WrongCandidateIndex(KeyPadController k)
    {
        for (int i = 0; i < 4; i++) if (k.Candidates[i] != k.CorrectCode) return i;
        throw new InvalidOperationException("all candidates equal");
    }

    [Fact]
    public void Four_white_four_digit_candidates_and_a_correct_index_among_them()
    {
        var k = NewKeypad();
        Assert.InRange(k.correctCodeIndex, 0, 3);
        for (int i = 0; i < 4; i++)
        {
            // Both bounds have four digits, so a candidate never starts with zero and its plain
            // ToString is what the label shows.
            Assert.InRange(k.Candidates[i], 1000, 9998);
            Assert.Equal(k.Candidates[i].ToString(), k.randomCodesText[i].text);
            Assert.Equal(KeyPadController.CandidateColor, k.randomCodesText[i].color);
        }
        Assert.Equal(10, k.keyPadButtons.Length);
    }

    [Fact]
    public void Wrong_candidate_greys_its_label_then_shows_wrong_code_and_shakes_then_enter_code()
    {
        var k = NewKeypad();
        int wrong = 0; k.onWrongCodeEntered.AddListener(() => wrong++);
        int i = WrongCandidateIndex(k);
        Type(k, k.Candidates[i]);
        // The label turns grey with the last digit, before the verdict; the display keeps the
        // digits until then.
        Assert.Equal(KeyPadController.WrongCandidateColor, k.randomCodesText[i].color);
        Assert.Equal(k.Candidates[i].ToString(), k.codeText.NotNull().text);

        HeadlessHost.Run(0.45f);
        Assert.Equal(k.Candidates[i].ToString(), k.codeText.text);
        Assert.Equal(0, wrong);
        // 0.55 s after the last digit, just past the verdict.
        HeadlessHost.Run(0.1f);
        Assert.Equal("Wrong Code", k.codeText.text);
        Assert.Equal(KeyPadController.WrongCodeColor, k.codeText.color);
        Assert.Equal(1, wrong);
        Assert.Equal(1, k.uiAnimation.NotNull().PlayCount);
        Assert.True(k.uiAnimation.enabled);

        // "Wrong Code" stays for about half a second, then the entry is emptied.
        HeadlessHost.Run(0.5f);
        Assert.Equal("ENTER CODE", k.codeText.text);
        Assert.Equal(Color.white, k.codeText.color);
        Assert.Equal(0, k.CurrentCodeLength);
        Assert.Equal(KeyPadController.WrongCandidateColor, k.randomCodesText[i].color); // stays grey

        // the next press clears the display and starts a new entry
        KeyFor(k, 7).Click();
        Assert.Equal("7", k.codeText.text);
    }

    [Fact]
    public void Correct_code_is_accepted_once_and_keys_go_dead_one_by_one()
    {
        var k = NewKeypad();
        int correct = 0; k.onCorrectCodeEntered.AddListener(() => correct++);
        Type(k, k.CorrectCode);
        HeadlessHost.Run(0.45f);
        Assert.Equal(0, correct);
        // Stops on the first step where the event has fired, so that only the first key is dead in
        // the checks below.
        HeadlessHost.StepUntil(() => correct > 0, 0.2f);
        Assert.Equal(1, correct);
        Assert.Equal("CODE ACCEPTED", k.codeText.NotNull().text);
        Assert.Equal(KeyPadController.AcceptedColor, k.codeText.color);
        Assert.Equal(KeyPadController.AcceptedColor, k.randomCodesText[k.correctCodeIndex].color);
        Assert.False(k.keyPadButtons[0].interactable);
        Assert.True(k.keyPadButtons[1].interactable);

        // each following key dies 0.05 s after the one before
        for (int b = 1; b < k.keyPadButtons.Length; b++)
        {
            Assert.True(k.keyPadButtons[b].interactable);
            // Keys die in array order, so the last of the ten, the zero key, goes 0.45 s after the
            // first.
            HeadlessHost.Run(0.05f);
            Assert.False(k.keyPadButtons[b].interactable);
        }
        Assert.False(KeyFor(k, 5).Click());
        HeadlessHost.Run(2f);
        Assert.Equal(1, correct);
        Assert.Equal("CODE ACCEPTED", k.codeText.text);
    }

    [Fact]
    public void Equal_candidates_grey_the_other_label_and_accept()
    {
        var k = NewKeypad();
        k.correctCodeIndex = 2;
        // The correct code 1234 is at index 2 and has a twin at index 1. Only the stored codes
        // change here; the labels keep the text they were drawn with.
        SetPrivate(k, "randomCodes", new[] { 4321, 1234, 1234, 5555 });
        int correct = 0; k.onCorrectCodeEntered.AddListener(() => correct++);
        Type(k, 1234);
        // The twin is greyed because its position is not the correct index, yet the entry is
        // judged by value and accepted.
        Assert.Equal(KeyPadController.WrongCandidateColor, k.randomCodesText[1].color);
        Assert.Equal(Color.white, k.randomCodesText[2].color);
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, correct);
        Assert.Equal(KeyPadController.AcceptedColor, k.randomCodesText[2].color);
    }

    [Fact]
    public void Entry_matching_no_candidate_is_wrong_and_greys_nothing()
    {
        var k = NewKeypad();
        // Fixed codes, so that 9876 can't match a random candidate by chance.
        SetPrivate(k, "randomCodes", new[] { 1111, 2222, 3333, 4444 });
        k.correctCodeIndex = 0;
        int wrong = 0; k.onWrongCodeEntered.AddListener(() => wrong++);
        Type(k, 9876);
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, wrong);
        for (int i = 0; i < 4; i++) Assert.Equal(Color.white, k.randomCodesText[i].color);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.7f)]  // while "Wrong Code" shows: it does not parse and counts as wrong
    public void Key_pressed_during_wrong_feedback_appends_nothing_and_checks_again(float after)
    {
        var k = NewKeypad();
        int correct = 0, wrong = 0;
        k.onCorrectCodeEntered.AddListener(() => correct++);
        k.onWrongCodeEntered.AddListener(() => wrong++);
        Type(k, k.Candidates[WrongCandidateIndex(k)]);
        HeadlessHost.Run(after);
        string shown = k.codeText.NotNull().text;
        // The entry is already full, so the press adds no digit but starts another check. The
        // first verdict falls at about 0.5 s and the second about 0.5 s after this press, at 0.7
        // or 1.2 s; the run below ends at 0.8 or 1.3 s, so both are counted.
        KeyFor(k, 3).Click();
        Assert.Equal(shown, k.codeText.text);
        HeadlessHost.Run(0.6f);
        Assert.Equal(0, correct);
        Assert.Equal(2, wrong);
    }

    // the keys go dead one by one; a press on one still live, before or after "CODE ACCEPTED", changes nothing
    [Theory]
    [InlineData(0.2f)]    // the digits still show
    [InlineData(0.52f)]   // accepted, most keys still live
    public void A_solved_keypad_stays_solved_whatever_key_is_pressed(float after)
    {
        var k = NewKeypad();
        int correct = 0, wrong = 0;
        k.onCorrectCodeEntered.AddListener(() => correct++);
        k.onWrongCodeEntered.AddListener(() => wrong++);
        Type(k, k.CorrectCode);
        HeadlessHost.Run(after);
        // The last key is the last to go dead, so it is still live at both times.
        var live = k.keyPadButtons[^1];
        Assert.True(live.interactable);
        live.Click();
        HeadlessHost.Run(1.5f);
        Assert.Equal(1, correct);
        Assert.Equal(0, wrong);
        Assert.Equal(KeyPadController.AcceptedText, k.codeText.NotNull().text);
        Assert.Equal(KeyPadController.AcceptedColor, k.codeText.color);
        Assert.True(k.Accepted);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Other_entry_lengths_complete_after_that_many_digits_and_never_match(int length)
    {
        var k = NewKeypad();
        // Candidates have four digits and no leading zero, so an entry of three or five digits
        // can't equal one of them.
        k.totalCodeLength = length;
        int wrong = 0, correct = 0;
        k.onWrongCodeEntered.AddListener(() => wrong++);
        k.onCorrectCodeEntered.AddListener(() => correct++);
        var digits = k.CorrectCode.ToString();
        // One digit short of the length, so no check may start. The digits repeat when the code
        // runs out: with 4321 and a length of 5 the entry is 43214.
        for (int i = 0; i < length - 1; i++) KeyFor(k, digits[i % 4] - '0').Click();
        HeadlessHost.Run(0.6f);
        Assert.Equal(0, wrong);
        KeyFor(k, digits[(length - 1) % 4] - '0').Click();
        HeadlessHost.Run(0.6f);
        Assert.Equal(1, wrong);
        Assert.Equal(0, correct);
    }

    [Fact]
    public void Regenerating_repaints_white_but_keeps_the_entry()
    {
        var k = NewKeypad();
        int i = WrongCandidateIndex(k);
        Type(k, k.Candidates[i]);
        // Past the verdict at 0.5 s and the message that follows it, so the next two presses begin
        // a fresh entry.
        HeadlessHost.Run(1.1f);
        KeyFor(k, 1).Click();
        KeyFor(k, 2).Click();
        // Copied number by number, so the old codes remain for the comparison even if the keypad
        // refills its own storage.
        var before = new int[4];
        for (int j = 0; j < 4; j++) before[j] = k.Candidates[j];
        k.GenerateRandomCodesForPlayer();
        Assert.NotEqual(before, new[] { k.Candidates[0], k.Candidates[1], k.Candidates[2], k.Candidates[3] });
        for (int j = 0; j < 4; j++) Assert.Equal(Color.white, k.randomCodesText[j].color);
        Assert.Equal(2, k.CurrentCodeLength);
        Assert.Equal("12", k.codeText.NotNull().text);
    }

    [Fact]
    public void Digit_keys_respond_to_the_pointer()
    {
        var k = NewKeypad();
        // Goes through the pointer at the key's place on screen, where the other tests call Click
        // on the button itself.
        Tap(KeyFor(k, 4).Require<RectTransform>());
        Tap(KeyFor(k, 0).Require<RectTransform>());
        Assert.Equal("40", k.codeText.NotNull().text);
        Assert.Equal(2, k.CurrentCodeLength);
    }

    [Fact]
    public void Deactivating_the_panel_stops_the_feedback()
    {
        var k = NewKeypad();
        int wrong = 0; k.onWrongCodeEntered.AddListener(() => wrong++);
        Type(k, k.Candidates[WrongCandidateIndex(k)]);
        // Hidden before the half second is over, so the pending verdict is dropped and its event
        // does not fire.
        k.gameObject.SetActive(false);
        HeadlessHost.Run(1f);
        Assert.Equal(0, wrong);
    }
}

public class MechanicsSoundTests
{
    [Fact]
    public void Every_key_press_sounds_and_the_verdict_has_its_own_sound()
    {
        MechanicsFixture.Boot(withManagers: false);
        var k = MechanicsFixture.Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step();
        var src = k.audioSource;
        // Enters the digits without the buttons, which shows that the key sound belongs to the
        // entry method and not to the click.
        foreach (char c in k.CorrectCode.ToString()) k.EnterCodeInCodeArea(c - '0');
        Assert.Equal(4, src.NotNull().oneShotCount);
        HeadlessHost.StepUntil(() => k.codeText.NotNull().text == KeyPadController.AcceptedText, 1f);
        Assert.Same(Cellblock.Audio.SoundBank.KeypadAccepted, k.audioClip_CorrectCode);
        Assert.True(src.oneShotCount >= 1);
    }

    [Fact]
    public void The_pick_press_sounds_even_during_a_stroke()
    {
        MechanicsFixture.Boot();
        var pc = MechanicsFixture.Build(t => MechanicsPanels.BuildLock(t));
        HeadlessHost.Step();
        pc.PressButtonToUnlockPin();
        // No step runs between the two presses, so the second one arrives while the first stroke
        // is still under way; it must add a sound and leave the stroke flag set.
        pc.PressButtonToUnlockPin();
        Assert.Equal(2, pc.audioSource.NotNull().oneShotCount);
        Assert.True(pc.isPressButtonToUnlockPin);
    }
}
