/*
 * Checks the conversation panel and the typewriter label on simulated time. NewConversation builds
 * a gameplay camera, two talking cameras and a panel, opens the panel and returns them in a Scene;
 * the tests then advance HeadlessHost and press continue through UIManager. GameManager, UIManager
 * and Constants hold state shared by the whole process, so Boot has to run before anything is
 * built. The run times follow from the typing rhythm of 0.5 s of silence plus 0.05 s per
 * character.
 */
using Cellblock.Audio;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.UiKit;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

public class DialogueTests
{
    private sealed class Scene
    {
        public required TalkingPanelContoller panel;
        public required GameObject playerCam, otherCam, gameplayCam;
        /// <summary>
        /// Raised by the OnFinishConversation listener, so a test can tell one finish from none or
        /// several.
        /// </summary>
        public int finished;
    }

    /// <summary>
    /// Needs at least one line, because the first clip slot is filled unconditionally. The two
    /// depths decide whether a talking camera is shown at all: different values let them take
    /// turns, equal values leave both off. The default character is 2 rather than 0, so a panel
    /// that showed the first portrait by mistake would be noticed.
    /// </summary>
    private static Scene NewConversation(string[] lines, int playerDepth = 2, int otherDepth = 1, int character = 2)
    {
        Boot();
        Constants.m_CurrentPlayer = character;
        var s = Build(t =>
        {
            var gameplayCam = new GameObject("GameplayCamera");
            gameplayCam.AddComponent<Camera>().depth = 0;
            var playerCam = new GameObject("PlayerTalkCam");
            playerCam.AddComponent<Camera>();
            var pt = playerCam.AddComponent<CameraForTalkingPanels>();
            pt.tag = CameraForTalkingPanels.Tag.Player; pt.depth = playerDepth;
            var otherCam = new GameObject("OtherTalkCam");
            otherCam.AddComponent<Camera>();
            var ot = otherCam.AddComponent<CameraForTalkingPanels>();
            ot.tag = CameraForTalkingPanels.Tag.Informant; ot.depth = otherDepth;
            // One slot per line, but only the first gets a sound; the later lines have a null
            // clip.
            var clips = new AudioClip[lines.Length];
            clips[0] = SoundBank.HandsUp;
            var panel = MechanicsPanels.BuildDialogue(t, "Talk", "Informant", Portraits.Informant, lines, clips);
            return new Scene { panel = panel, playerCam = playerCam, otherCam = otherCam, gameplayCam = gameplayCam };
        });
        // Has to be set before the panel opens, since opening it switches this camera off and
        // finishing switches it on again.
        GameManager.instance.NotNull().playerCamera = s.gameplayCam;
        HeadlessHost.Step(); // the talking cameras register and switch themselves off
        Assert.Same(s.playerCam, GameManager.instance.player_Talking_Camera_GB);
        Assert.Same(s.otherCam, GameManager.instance.other_Talking_Camera_GB);
        Assert.False(s.playerCam.activeSelf);
        Assert.False(s.otherCam.activeSelf);
        Assert.True(s.playerCam.Require<Camera>().enabled); // draws again once switched on
        s.panel.OnFinishConversation.AddListener(() => s.finished++);
        // Opened last, when both talking cameras are registered and the finish listener is
        // attached.
        s.panel.gameObject.SetActive(true);
        HeadlessHost.Step(); // first-activation steps
        return s;
    }

    /// <summary>
    /// Uses the same index that NewConversation stored, so it must be read before another test
    /// setup changes the character.
    /// </summary>
    private static GameObject PlayerPortrait(Scene s) => s.panel.playersImages[Constants.m_CurrentPlayer];
    /// <summary>
    /// Calls the manager's handler directly, so it also works while the panel's own button is still
    /// hidden.
    /// </summary>
    private static void Continue() => UIManager.instance.NotNull().On_Press_Continue_Btn();

    [Fact]
    public void Three_line_conversation_alternates_portraits_and_cameras_and_finishes_on_the_last_line()
    {
        var s = NewConversation(new[] { "Who sent you?", "Nobody.", "Then walk away." });
        var p = s.panel;
        Assert.False(s.gameplayCam.activeSelf);
        Assert.True(s.otherCam.activeSelf);
        Assert.False(s.playerCam.activeSelf);
        Assert.True(p.otherPrisonerImage.NotNull().activeSelf);
        foreach (var img in p.playersImages) Assert.False(img.activeSelf);
        Assert.Equal("", p.placeHolderText.NotNull().text);
        Assert.False(p.nextButton.NotNull().activeSelf);

        // 0.5 s of silence, then one character per 0.05 s; the button shows after the last
        HeadlessHost.Run(0.45f);
        // At 0.45 s the silence still holds, so neither text nor voice has started; the next 0.1 s
        // crosses the 0.5 s mark.
        Assert.Equal("", p.placeHolderText.text);
        Assert.Equal(0, p.typerAudioSource.NotNull().oneShotCount);
        HeadlessHost.Run(0.1f);
        Assert.Equal(1, p.typerAudioSource.oneShotCount); // the line's voice
        // "Who sent you?" has 13 characters, so typing takes 0.65 s and the 0.1 s on top is slack.
        HeadlessHost.StepUntil(() => p.nextButton.activeSelf, 0.05f * 13 + 0.1f);
        Assert.Equal("Who sent you?", p.placeHolderText.text);

        Continue();
        Assert.Equal(1, p.Index);
        Assert.True(s.playerCam.activeSelf);
        Assert.False(s.otherCam.activeSelf);
        Assert.False(p.otherPrisonerImage.activeSelf);
        Assert.True(PlayerPortrait(s).activeSelf);
        Assert.False(p.playersImages[0].activeSelf);
        Assert.Equal(0, s.finished);
        // "Nobody." needs 0.5 + 7 * 0.05 = 0.85 s, so one second is enough for the whole line.
        HeadlessHost.Run(1f);
        Assert.Equal("Nobody.", p.placeHolderText.text);

        Continue();
        Assert.Equal(2, p.Index);
        // The finish comes on arriving at the last line, not on leaving it. The cameras go back to
        // gameplay at once, while the line itself is still to be typed.
        Assert.Equal(1, s.finished);
        Assert.False(s.playerCam.activeSelf);
        Assert.False(s.otherCam.activeSelf);
        Assert.True(s.gameplayCam.activeSelf);
        Assert.True(p.otherPrisonerImage.activeSelf);
        Assert.False(PlayerPortrait(s).activeSelf);
        Assert.False(p.nextButton.activeSelf);
        // "Then walk away." has 15 characters: 0.5 + 0.75 s, with 0.1 s of slack.
        HeadlessHost.Run(0.5f + 0.05f * 15 + 0.1f);
        Assert.Equal("Then walk away.", p.placeHolderText.text);
        Assert.True(p.nextButton.activeSelf);
    }

    [Fact]
    public void One_line_conversation_finishes_on_the_first_continue()
    {
        var s = NewConversation(new[] { "Keep moving." });
        HeadlessHost.Run(1.5f);
        Continue();
        // There is no second line to move to, so the index stays at 0 and the press only finishes
        // the conversation.
        Assert.Equal(0, s.panel.Index);
        Assert.Equal(1, s.finished);
        Assert.True(s.gameplayCam.activeSelf);
    }

    [Fact]
    public void Continue_while_typing_stops_the_line_and_types_the_next_from_empty()
    {
        var s = NewConversation(new[] { "A long first line here", "Second", "Third" });
        // 0.2 s into the typing, so only about four of the 22 characters are out when continue is
        // pressed.
        HeadlessHost.Run(0.7f);
        Assert.NotEqual("", s.panel.placeHolderText.NotNull().text);
        Continue();
        Assert.Equal("", s.panel.placeHolderText.text);
        // The new line gets its own full silence. A character appearing here would mean that the
        // first line was still being typed.
        HeadlessHost.Run(0.45f);
        Assert.Equal("", s.panel.placeHolderText.text);
        // 0.95 s after the press; "Second" is complete after 0.5 + 6 * 0.05 = 0.8 s.
        HeadlessHost.Run(0.5f);
        Assert.Equal("Second", s.panel.placeHolderText.text);
    }

    [Fact]
    public void Equal_depths_never_switch_a_talking_camera_on_and_the_gameplay_view_stays()
    {
        var s = NewConversation(new[] { "One", "Two", "Three" }, playerDepth: 3, otherDepth: 3);
        for (int line = 0; line < 3; line++)
        {
            Assert.False(s.playerCam.activeSelf);
            Assert.False(s.otherCam.activeSelf);
            // with no talking camera to show, the world stays drawn behind the conversation
            Assert.True(s.gameplayCam.activeSelf, $"line {line}: nothing draws the screen");
            Continue();
        }
    }

    [Fact]
    public void Enabling_binds_the_continue_button_and_the_panel_button_presses_it()
    {
        var s = NewConversation(new[] { "One", "Two", "Three" });
        HeadlessHost.Run(1f);
        Assert.True(s.panel.nextButton.NotNull().Require<Button>().Click());
        Assert.Equal(1, s.panel.Index);
        // another panel enabled later takes the continue button over
        UIManager.instance.NotNull().onPress_Continue_Btn_Action = null;
        // Enabling again binds the action that was just cleared. The index survives the reopening:
        // it was 1, so the next press gives 2.
        s.panel.gameObject.SetActive(false);
        s.panel.gameObject.SetActive(true);
        Assert.False(s.gameplayCam.activeSelf);
        Continue();
        Assert.Equal(2, s.panel.Index);
    }

    [Fact]
    public void Without_a_clip_list_the_lines_still_type_and_the_continue_button_comes()
    {
        var s = NewConversation(new[] { "Quiet.", "Very." });
        // Taken away during the first line's silence, before its voice has played, which is why
        // the sound count is still zero at the end.
        s.panel.conversationAudioClips = null;
        Continue();
        Assert.True(HeadlessHost.StepUntil(() => s.panel.nextButton.NotNull().activeSelf, 1f));
        Assert.Equal("Very.", s.panel.placeHolderText.NotNull().text);
        Assert.Equal(0, s.panel.typerAudioSource.NotNull().oneShotCount);
    }

    [Fact]
    public void Typewriter_clears_the_label_then_types_it_and_stops_its_sound()
    {
        Boot();
        Text? label = null;
        var tw = Build(t =>
        {
            label = Ui.Label(t, "Note", "abc", 0, 0, 400, 80);
            // Hidden before the typewriter is added, so typing can't begin until the sound source
            // is in place and the test shows the label.
            label.gameObject.SetActive(false);
            var w = label.gameObject.AddComponent<UITextTypeWriter>();
            var src = label.gameObject.AddComponent<AudioSource>();
            src.clip = SoundBank.TyperTick; src.loop = true; src.playOnAwake = false;
            w.typerAudioSource = src;
            return w;
        });
        Assert.NotNull(label);
        label.gameObject.SetActive(true);
        Assert.Equal("", label.text);
        HeadlessHost.Run(0.45f);
        Assert.Equal("", label.text);
        Assert.True(HeadlessHost.StepUntil(() => label.text == "a", 0.1f));
        Assert.True(tw.typerAudioSource.NotNull().enabled);
        Assert.True(HeadlessHost.StepUntil(() => label.text == "ab", 0.06f));
        Assert.True(HeadlessHost.StepUntil(() => label.text == "abc", 0.06f));
        Assert.True(tw.typerAudioSource.enabled);
        // The sound is still on when the last character appears and goes off within one more
        // character interval.
        HeadlessHost.Run(0.06f);
        Assert.False(tw.typerAudioSource.enabled);
    }

    // hidden while typing and shown again: the label then held only the part typed so far, yet the whole line is typed
    [Theory]
    [InlineData(0.2f)]    // before the first character
    [InlineData(0.72f)]   // partway through
    public void A_typewriter_shown_again_while_typing_types_its_whole_text(float hiddenAfter)
    {
        Boot();
        Text? label = null;
        Build(t =>
        {
            label = Ui.Label(t, "Note", "the whole line", 0, 0, 600, 80);
            label.gameObject.SetActive(false);
            return label.gameObject.AddComponent<UITextTypeWriter>();
        });
        Assert.NotNull(label);
        label.gameObject.SetActive(true);
        // 0.2 s falls in the silence; 0.72 s leaves about four of the 14 characters in the label,
        // which must not be taken for the full text.
        HeadlessHost.Run(hiddenAfter);
        label.gameObject.SetActive(false);
        HeadlessHost.Run(0.3f);
        label.gameObject.SetActive(true);
        // Typing starts over with its silence, so the line needs 0.5 + 14 * 0.05 = 1.2 s.
        HeadlessHost.Run(2f);
        Assert.Equal("the whole line", label.text);

        // a new text put in the label while it is hidden is the one typed next
        label.gameObject.SetActive(false);
        // The label now differs from what the typewriter left in it, and that makes it a new text
        // rather than a half-typed one.
        label.text = "new";
        label.gameObject.SetActive(true);
        HeadlessHost.Run(1f);
        Assert.Equal("new", label.text);
    }
}
