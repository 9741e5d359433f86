using System.Collections;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>
/// A conversation between the player's character and another speaker. Lines are typed one character at a time,
/// each with its voice clip; even lines belong to the other speaker (lower-depth talking camera, their portrait),
/// odd lines to the player (higher-depth camera, the selected character's portrait). The HUD's continue button
/// advances; moving to the last line finishes the conversation and brings the gameplay camera back. The gameplay
/// camera is off only while a talking camera draws: a level or a turn without one keeps the world in view.
/// </summary>
public class TalkingPanelContoller : Behaviour
{
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    public const float StartDelay = 0.5f, CharDelay = 0.05f;

    public Text? placeHolderText;
    public string[] conversationTexts = Array.Empty<string>();
    /// <summary>The voice of each line, parallel to the texts; a missing entry or no list at all types the line silently.</summary>
    public AudioClip?[]? conversationAudioClips = Array.Empty<AudioClip>();
    public GameObject[] playersImages = Array.Empty<GameObject>();
    public GameObject? otherPrisonerImage;
    public GameObject? nextButton;
    public AudioSource? typerAudioSource;
    private string story = "";
    private int index;
    public int currentImageToOn;
    public readonly EventList OnEnable_Event = new();
    public readonly EventList OnFinishConversation = new();
    private int playerCameraDepth;
    private int otherCameraDepth;

    private Coroutine? typing;
    private readonly Action next;

    public TalkingPanelContoller() { next = Next; }

    /// <summary>Position of the line being shown (tests and diagnostics).</summary>
    public int Index => index;
    public bool IsTyping => typing != null && typing.IsRunning;

    protected override void OnEnable()
    {
        ScreenPanels.Opened(this);
        OnEnable_Event.Invoke();
        var ui = UIManager.instance;
        if (ui != null) ui.onPress_Continue_Btn_Action = next;
        // the gameplay camera goes off only while a talking camera draws instead (on the first activation the
        // first line's camera comes on just after, in Start): where a level has none, its view stays on, never black
        if (TalkingCameraOn) SetGameplayCamera(false);
    }

    protected override void Start()
    {
        for (int i = 0; i < playersImages.Length; i++) if (playersImages[i] != null) playersImages[i].SetActive(false);
        if (otherPrisonerImage != null) otherPrisonerImage.SetActive(true);
        story = conversationTexts.Length > 0 ? conversationTexts[index] ?? "" : "";
        if (placeHolderText != null) placeHolderText.text = "";

        var playerCam = PlayerCamera;
        var otherCam = OtherCamera;
        if (playerCam != null) playerCameraDepth = DepthOf(playerCam);
        if (otherCam != null) otherCameraDepth = DepthOf(otherCam);
        if (playerCameraDepth < otherCameraDepth) { SetActive(playerCam, true); SetActive(otherCam, false); }
        else if (otherCameraDepth < playerCameraDepth) { SetActive(otherCam, true); SetActive(playerCam, false); }
        SetGameplayCamera(!TalkingCameraOn);

        typing = StartCoroutine(PlayText());
    }

    // switching the panel off ends the line being typed, whether the object or only this component goes off
    protected override void OnDisable()
    {
        ScreenPanels.Closed(this);
        if (typing != null) StopCoroutine(typing);
        typing = null;
    }

    /// <summary>Advance to the next line (the HUD's continue button).</summary>
    public void Next()
    {
        if (typing != null) { StopCoroutine(typing); typing = null; }
        currentImageToOn = (currentImageToOn + 1) % 2;
        int player = setup.Character;
        if (currentImageToOn == 1)
        {
            ShowCameraForDepth(higher: true);
            if (otherPrisonerImage != null) otherPrisonerImage.SetActive(false);
            if (playersImages.Length > 0 && (uint)player < (uint)playersImages.Length && playersImages[player] != null) playersImages[player].SetActive(true);
        }
        else
        {
            if (otherPrisonerImage != null) otherPrisonerImage.SetActive(true);
            if (playersImages.Length > 0 && (uint)player < (uint)playersImages.Length && playersImages[player] != null) playersImages[player].SetActive(false);
            ShowCameraForDepth(higher: false);
        }

        int count = conversationTexts.Length;
        if (count == 0) return;
        index = (index + 1) % count;
        story = conversationTexts[index] ?? "";
        if (placeHolderText != null) placeHolderText.text = "";

        if (index == count - 1)
        {
            if (nextButton != null) nextButton.SetActive(false);
            OnFinishConversation.Invoke();
            SetActive(OtherCamera, false);
            SetActive(PlayerCamera, false);
            SetGameplayCamera(true);
        }
        // a turn whose speaker has no talking camera of his own keeps the world in view with the gameplay camera
        else SetGameplayCamera(!TalkingCameraOn);
        if (gameObject.ActiveInHierarchy) typing = StartCoroutine(PlayText());
    }

    private IEnumerator PlayText()
    {
        if (nextButton != null) nextButton.SetActive(false);
        yield return Wait.Seconds(StartDelay);
        // no clip list at all is a conversation without voices, like a list of empty entries
        var clips = conversationAudioClips;
        if (typerAudioSource != null && clips != null && index < clips.Length && clips[index] != null)
            typerAudioSource.PlayOneShot(clips[index]);
        var prefixes = Typewriter.Prefixes(story);
        for (int i = 0; i < prefixes.Length; i++)
        {
            if (placeHolderText != null) placeHolderText.text = prefixes[i];
            yield return Wait.Seconds(CharDelay);
        }
        // once the conversation has handed the continue button on (to the objective that follows), its own
        // button stays hidden: a further press must not act on a panel the player has not seen yet
        if (nextButton != null && OwnsContinue) nextButton.SetActive(true);
        typing = null;
    }

    private bool OwnsContinue
    {
        get
        {
            var ui = UIManager.instance;
            return ui == null || ui.onPress_Continue_Btn_Action == null || ui.onPress_Continue_Btn_Action == (object)next;
        }
    }

    // the camera with the lower depth goes with the other speaker, the higher with the player; equal depths switch nothing
    private void ShowCameraForDepth(bool higher)
    {
        if (playerCameraDepth == otherCameraDepth) return;
        bool playerIsHigher = playerCameraDepth > otherCameraDepth;
        var on = higher == playerIsHigher ? PlayerCamera : OtherCamera;
        var off = higher == playerIsHigher ? OtherCamera : PlayerCamera;
        SetActive(on, true);
        SetActive(off, false);
    }

    private static bool TalkingCameraOn =>
        (PlayerCamera != null && PlayerCamera.ActiveSelf) || (OtherCamera != null && OtherCamera.ActiveSelf);

    private static void SetGameplayCamera(bool on)
    {
        var gm = GameManager.instance;
        if (gm != null && gm.playerCamera != null) gm.playerCamera.SetActive(on);
    }

    private static GameObject? PlayerCamera => GameManager.instance?.player_Talking_Camera_GB;
    private static GameObject? OtherCamera => GameManager.instance?.other_Talking_Camera_GB;

    private static void SetActive(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    private static int DepthOf(GameObject cam)
    {
        var tag = cam.GetComponent<CameraForTalkingPanels>();
        if (tag != null) return tag.depth;
        var c = cam.GetComponent<Camera>();
        return c != null ? (int)c.depth : 0;
    }
}

/// <summary>Marks a close-up camera as the player's or the other speaker's talking camera and registers it.</summary>
public class CameraForTalkingPanels : Behaviour
{
    public enum Tag { Player = 0, Enemy = 1, Informant = 2 }

    public new Tag tag;
    public int depth;
    private Camera? view;

    // registration waits for Start, so the gameplay controller exists whatever the build order;
    // until then the camera does not draw, so a close-up never flashes on the first frame
    protected override void Awake()
    {
        view = GetComponent<Camera>();
        if (view != null && view.enabled) view.enabled = false;
        else view = null;
    }

    protected override void Start()
    {
        if (view != null) view.enabled = true;
        var gm = GameManager.instance;
        if (gm != null)
        {
            if (tag == Tag.Enemy || tag == Tag.Informant) gm.other_Talking_Camera_GB = gameObject;
            else if (tag == Tag.Player) gm.player_Talking_Camera_GB = gameObject;
        }
        gameObject.SetActive(false);
    }
}

/// <summary>Types its label's text one character at a time each time it is enabled, with an optional typing sound.</summary>
public class UITextTypeWriter : Behaviour
{
    private Text? txt;
    private string story = "";
    public AudioSource? typerAudioSource;
    private Coroutine? typing;
    /// <summary>What this typewriter last put in the label, to tell its own partial line from a new text (null when it is not typing).</summary>
    private string? written;

    protected override void OnEnable()
    {
        txt ??= GetComponent<Text>();
        if (txt == null) return;
        // shown again while typing: the label holds the part typed so far; the whole line is typed again
        if (written == null || !ReferenceEquals(txt.text, written)) story = txt.text ?? "";
        txt.text = "";
        written = txt.text;
        if (typing != null) StopCoroutine(typing);
        typing = StartCoroutine(PlayText(txt));
    }

    private IEnumerator PlayText(Text label)
    {
        yield return Wait.Seconds(TalkingPanelContoller.StartDelay);
        if (typerAudioSource != null) { typerAudioSource.enabled = true; typerAudioSource.Play(); }
        var prefixes = Typewriter.Prefixes(story);
        for (int i = 0; i < prefixes.Length; i++)
        {
            label.text = prefixes[i];
            written = label.text;
            yield return Wait.Seconds(TalkingPanelContoller.CharDelay);
        }
        if (typerAudioSource != null) typerAudioSource.enabled = false;
        typing = null;
        written = null;
    }
}

/// <summary>Cached growing prefixes of a line, so typing a line that was shown before allocates nothing.</summary>
internal static class Typewriter
{
    private static readonly Dictionary<string, string[]> cache = new();

    public static string[] Prefixes(string line)
    {
        if (string.IsNullOrEmpty(line)) return Array.Empty<string>();
        if (cache.TryGetValue(line, out var p)) return p;
        p = new string[line.Length];
        for (int i = 0; i < line.Length; i++) p[i] = line.Substring(0, i + 1);
        if (cache.Count > 512) cache.Clear();
        cache[line] = p;
        return p;
    }
}
