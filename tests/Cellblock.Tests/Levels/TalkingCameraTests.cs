/*
 * Plays conversations by switching a dialogue panel on and pressing Continue one line at a time,
 * checking after each stepped frame which camera is active. The theory over the game's levels
 * talks from up to eight sides of the other speaker, and FramingProblem measures each close-up,
 * giving a reason or null. The two facts put a small built level into slot 5 to cover no talking
 * camera and a single one. In all three, the panel is activated after loading and a frame is
 * stepped before anything is asserted.
 */
using System.Numerics;
using Cellblock;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Levels;

/// <summary>
/// Conversations in the real levels: the talking cameras take over and frame their speakers wherever the player
/// stands to talk, and the screen is never left without a camera (a level, or a turn, without a talking camera keeps
/// the gameplay view).
/// </summary>
public class TalkingCameraTests
{
    /// <summary>
    /// Every layer bit except the player's, so a query with this mask passes through his body. The
    /// ray to the speaker's head goes without it, because the player can be the one hiding that
    /// head.
    /// </summary>
    private static readonly int NotPlayer = ~(1 << Cellblock.Gameplay.PlayerCharacters.PlayerLayer);

    /// <summary>
    /// Searches inactive objects too, since the panel stays off until a test activates it. No panel
    /// gives null, while a second one makes SingleOrDefault throw.
    /// </summary>
    private static TalkingPanelContoller? Conversation() =>
        EngineObject.FindObjectsOfType<TalkingPanelContoller>(true).SingleOrDefault();

    /// <summary>Why the speaker this camera frames is not shown in close-up (null when he is).</summary>
    private static string? FramingProblem(GameObject talkCamera)
    {
        var cam = talkCamera.GetComponent<Camera>();
        var speaker = talkCamera.Require<TalkingCameraFraming>().Subject;
        if (!ReferenceEquals(Camera.main, cam)) return $"{Camera.main?.gameObject.name ?? "no camera"} draws the screen, not {talkCamera.name}";
        // The head is taken as 1.65 m above the subject's position, so that position has to be at
        // his feet.
        var head = speaker.NotNull().position + new Vector3(0, 1.65f, 0);
        var s = cam.NotNull().WorldToScreenPoint(head);
        // Rejects a head too near or behind the camera, then one outside the middle 70% of the
        // width or 80% of the height. On a 1280 by 720 screen that leaves x from 192 to 1088 and y
        // from 72 to 648.
        if (s.Z <= 0.3f || s.X < Screen.width * 0.15f || s.X > Screen.width * 0.85f || s.Y < Screen.height * 0.1f || s.Y > Screen.height * 0.9f)
            return $"{speaker.name}'s head is not in the middle of the picture: {s}";
        if (s.Z > 3f) return $"{speaker.name} is {s.Z:0.0} m away: no close-up";
        var from = talkCamera.transform.position;
        // The ray below stops 0.15 m short of this point, so something touching the far end of the
        // line does not count as an obstacle.
        var d = head - from;
        // the speaker's own body is what the line reaches; anything else, the other speaker included, is in the way
        if (Physics.Raycast(from, d / d.Length(), out var hit, d.Length() - 0.15f) && !IsUnder(hit.transform, speaker))
            return $"{speaker.name}'s head is behind {hit.collider.gameObject.name}";
        // One overlap is enough to fail, so the two-slot buffer need not hold every collider
        // found.
        if (Physics.OverlapSphere(from, 0.15f, new Collider[2], NotPlayer, false) > 0) return talkCamera.name + " is inside something at " + from;
        return null;
    }

    /// <summary>
    /// The root itself counts as under itself, and a null start gives false.
    /// </summary>
    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    public static IEnumerable<object[]> Sides() => Enumerable.Range(0, 8).Select(i => new object[] { i * 45f });

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Each_line_of_a_conversation_shows_its_speaker_in_close_up_from_every_side_and_the_gameplay_view_comes_back(int level)
    {
        var gm = SpineFixture.Load(level);
        if (Conversation() == null)
        {
            Assert.Null(gm.player_Talking_Camera_GB); // no conversation, no talking cameras either
            Assert.Null(gm.other_Talking_Camera_GB);
            return;
        }
        // Counts only the sides where a conversation was really played, so that skipped sides
        // cannot let the test pass unnoticed.
        int sides = 0;
        for (float side = 0f; side < 360f; side += 45f)
        {
            if (side > 0f) gm = SpineFixture.Load(level);
            var talk = Conversation();
            Assert.NotNull(talk);
            Assert.False(gm.player_Talking_Camera_GB.NotNull().activeSelf);
            Assert.False(gm.other_Talking_Camera_GB.NotNull().activeSelf);
            var other = gm.other_Talking_Camera_GB.Require<TalkingCameraFraming>().other;
            var player = gm.activePlayer.NotNull().transform;
            Assert.Same(player, gm.player_Talking_Camera_GB.Require<TalkingCameraFraming>().Subject);
            // the player stands where he walked up to talk, on this side of the speaker
            var at = other.NotNull().position + Vector3.Transform(new Vector3(0, 0, 1.4f), Vec.Euler(0, side, 0));
            // Keeps his own height, as the target point was worked out from the other speaker's
            // position.
            player.Require<CharacterMover>().Warp(at with { Y = player.position.Y });
            // a wall stands there (the character was pushed out of it, maybe to its far side): nowhere to talk from
            var eyes = player.position + new Vector3(0, 1.6f, 0);
            var his = other.position + new Vector3(0, 1.6f, 0);
            // He was aimed at 1.4 m, so more than 2.5 m means he was displaced. The line between
            // the eyes ends inside the other speaker, so hitting that body is no obstruction.
            if (Vec.FlatDistance(player.position, other.position) > 2.5f
                || (Physics.Linecast(eyes, his, out var wall, NotPlayer) && !IsUnder(wall.transform, other))) continue;
            sides++;
            MiddleKit.FaceTowards(other);
            talk.gameObject.SetActive(true);
            HeadlessHost.Step(1);
            for (int line = 0; line < talk.conversationTexts.Length - 1; line++)
            {
                Assert.Equal(line, talk.Index);
                Assert.False(gm.playerCamera.NotNull().activeSelf, $"line {line}: the gameplay camera is still on");
                var speaking = line % 2 == 0 ? gm.other_Talking_Camera_GB : gm.player_Talking_Camera_GB;
                Assert.True(speaking.activeSelf, $"line {line}: {speaking.name} is off");
                var problem = FramingProblem(speaking);
                Assert.True(problem == null, $"level {level + 1}, line {line}, talking from {side} degrees round him: {problem}");
                UIManager.instance.NotNull().On_Press_Continue_Btn();
                HeadlessHost.Step(1);
            }
            // the last line: both talking cameras off and the gameplay view back
            Assert.True(gm.playerCamera.NotNull().activeSelf);
            Assert.False(gm.other_Talking_Camera_GB.activeSelf);
            Assert.False(gm.player_Talking_Camera_GB.activeSelf);
            Assert.Same(gm.playerCamera.GetComponent<Camera>(), Camera.main);
        }
        // Walls may rule out some of the eight sides, but fewer than three would prove too little.
        Assert.True(sides >= 3, $"the player could talk from only {sides} sides");
    }

    [Fact]
    public void A_conversation_in_a_level_without_talking_cameras_keeps_the_gameplay_view_on()
    {
        // Assigned inside the level builder, so it is only usable once the level has been loaded.
        TalkingPanelContoller? talk = null;
        using var slot = new LevelSlot(5, b =>
        {
            LevelCatalog.EmptyRoom(b);
            talk = MechanicsPanels.BuildDialogue(EarlyKit.Panels(b), "Talk", "Blue", Portraits.Informant, new[] { "One", "Two", "Three" });
        });
        // The slot must exist before this load, which is what brings the built room into play.
        var gm = SpineFixture.Load(5);
        Assert.NotNull(talk);
        talk.gameObject.SetActive(true);
        HeadlessHost.Step(2);
        for (int line = 0; line < 3; line++)
        {
            Assert.True(gm.playerCamera.NotNull().activeSelf, $"line {line}: the gameplay camera went off with no talking camera to show");
            Assert.Same(gm.playerCamera.GetComponent<Camera>(), Camera.main);
            UIManager.instance.NotNull().On_Press_Continue_Btn();
            HeadlessHost.Step(1);
        }
    }

    [Fact]
    public void With_one_talking_camera_every_line_shows_it_or_the_gameplay_view_never_nothing()
    {
        TalkingPanelContoller? talk = null;
        using var slot = new LevelSlot(5, b =>
        {
            LevelCatalog.EmptyRoom(b);
            var other = MiddleKit.Figure(b, "Informant", CharacterLooks.Prisoner(1), new Vector3(0, 0, 0), 180f);
            // The only talking camera here frames the informant, which leaves the player's lines
            // without one.
            MiddleKit.TalkCamera(b, "InformantCamera", CameraForTalkingPanels.Tag.Informant, 1, other.transform);
            talk = MechanicsPanels.BuildDialogue(EarlyKit.Panels(b), "Talk", "Informant", Portraits.Informant, new[] { "One", "Two", "Three", "Four" });
        });
        var gm = SpineFixture.Load(5);
        Assert.Null(gm.player_Talking_Camera_GB);
        Assert.NotNull(talk);
        talk.gameObject.SetActive(true);
        HeadlessHost.Step(1);
        int closeUps = 0;
        for (int line = 0; line < 4; line++)
        {
            bool closeUp = gm.other_Talking_Camera_GB.NotNull().activeSelf;
            if (closeUp) closeUps++;
            // Comparing the two flags with != demands exactly one active camera: both on fails,
            // and so does both off.
            Assert.True(closeUp != gm.playerCamera.NotNull().activeSelf, $"line {line}: the close-up is {(closeUp ? "on" : "off")} and the gameplay camera {(gm.playerCamera.activeSelf ? "on" : "off")}");
            Assert.NotNull(Camera.main);
            UIManager.instance.NotNull().On_Press_Continue_Btn();
            HeadlessHost.Step(1);
        }
        // Without this, a gameplay view that simply stayed on for all four lines would satisfy the
        // loop.
        Assert.True(closeUps > 0, "his close-up never showed");
    }
}
