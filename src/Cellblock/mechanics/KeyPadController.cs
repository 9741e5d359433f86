using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>
/// A four-digit code lock on a keypad panel. Up to four candidate codes are shown; one, drawn at random, is correct.
/// Digit buttons call <see cref="EnterCodeInCodeArea"/>; a complete entry is checked after a short pause: a wrong
/// candidate turns grey and the display shows "Wrong Code" with a shake, the correct one turns green, the display shows
/// "CODE ACCEPTED" and the keys go dead one by one.
/// </summary>
public class KeyPadController : Behaviour
{
    public const int MaxCandidates = 4;
    public static readonly Color CandidateColor = Color.white;
    public static readonly Color WrongCandidateColor = Color.grey;
    public static readonly Color AcceptedColor = Color.green;
    public static readonly Color WrongCodeColor = Color.red;

    public const string AcceptedText = "CODE ACCEPTED", WrongText = "Wrong Code", EnterText = "ENTER CODE";
    private static readonly string[] DigitTexts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public Button[] keyPadButtons = Array.Empty<Button>();
    public Text[] randomCodesText = Array.Empty<Text>();
    public Text? codeText;
    public int totalCodeLength = 4;
    public UiAnimation? uiAnimation;
    public AudioSource? audioSource;
    public AudioClip? audioClip_KeyPadType;
    public AudioClip? audioClip_CorrectCode;
    public AudioClip? audioClip_WrongCode;
    public int correctCodeIndex;
    private int currentCodeLength;
    private bool once;
    private int codeEnterByPlayer;
    /// <summary>The candidates: none until the panel starts.</summary>
    private int[]? randomCodes;
    private bool accepted;
    public readonly EventList onCorrectCodeEntered = new();
    public readonly EventList onWrongCodeEntered = new();

    /// <summary>Candidate values, parallel to the labels (tests and diagnostics).</summary>
    public IReadOnlyList<int> Candidates => randomCodes ?? Array.Empty<int>();
    public int CurrentCodeLength => currentCodeLength;
    public int CorrectCode => randomCodes == null ? 0 : randomCodes[correctCodeIndex];
    /// <summary>The correct code was entered: the keypad is solved for good and its keys are dead.</summary>
    public bool Accepted => accepted;

    protected override void OnEnable() => Cellblock.Gameplay.ScreenPanels.Opened(this);
    protected override void OnDisable() => Cellblock.Gameplay.ScreenPanels.Closed(this);

    protected override void Start()
    {
        randomCodes = new int[MaxCandidates];
        GenerateRandomCodesForPlayer();
    }

    private int LabelCount => Math.Min(randomCodesText?.Length ?? 0, MaxCandidates);

    /// <summary>Draw new candidates and a new correct index and repaint the labels white. The entry is left as it is.</summary>
    public void GenerateRandomCodesForPlayer()
    {
        randomCodes ??= new int[MaxCandidates];
        int n = LabelCount;
        for (int i = 0; i < n; i++)
        {
            int code = GameRandom.Range(1000, 9999);
            randomCodes[i] = code;
            var label = randomCodesText[i];
            if (label == null) continue;
            label.text = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.color = CandidateColor;
        }
        correctCodeIndex = GameRandom.Range(0, Math.Max(1, n));
    }

    /// <summary>One key press with a digit 0..9.</summary>
    public void EnterCodeInCodeArea(int code)
    {
        // a key still fading out after the correct code was entered must not turn the solved keypad wrong
        if (accepted) return;
        if (!once)
        {
            if (codeText != null) codeText.text = "";
            once = true;
        }
        if (audioSource != null && audioClip_KeyPadType != null) audioSource.PlayOneShot(audioClip_KeyPadType);

        if (currentCodeLength < totalCodeLength)
        {
            if (codeText != null) codeText.text += (uint)code < 10 ? DigitTexts[code] : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            currentCodeLength++;
            if (currentCodeLength < totalCodeLength) return;
        }

        // the entry is complete, or already was while a feedback sequence runs
        codeEnterByPlayer = int.TryParse(codeText?.text, out int v) ? v : 0;
        // before the panel has started there are no candidates: every entry is wrong
        if (randomCodes != null)
        {
            int n = LabelCount;
            for (int i = 0; i < n; i++)
                if (i != correctCodeIndex && randomCodes[i] == codeEnterByPlayer && randomCodesText[i] != null)
                    randomCodesText[i].color = WrongCandidateColor;
        }

        if (randomCodes != null && codeEnterByPlayer == randomCodes[correctCodeIndex])
        {
            accepted = true;
            StartCoroutine(CodeAccepted());
        }
        else StartCoroutine(WrongCodetypde());
    }

    /// <summary>Takes back the last digit of an entry still being typed (Backspace); a complete entry is being checked and stays.</summary>
    public void EraseLastDigit()
    {
        if (!once || currentCodeLength <= 0 || currentCodeLength >= totalCodeLength || codeText == null) return;
        currentCodeLength--;
        var t = codeText.text;
        codeText.text = t.Length > 0 ? t[..^1] : "";
        if (currentCodeLength > 0) return;
        codeText.text = EnterText;
        once = false;
    }

    private IEnumerator CodeAccepted()
    {
        yield return Wait.Seconds(0.5f);
        if (audioSource != null && audioClip_CorrectCode != null) audioSource.PlayOneShot(audioClip_CorrectCode);
        onCorrectCodeEntered.Invoke();
        if (codeText != null) { codeText.text = AcceptedText; codeText.color = AcceptedColor; }
        if (correctCodeIndex < randomCodesText.Length && randomCodesText[correctCodeIndex] != null)
            randomCodesText[correctCodeIndex].color = AcceptedColor;
        for (int i = 0; i < keyPadButtons.Length; i++)
        {
            if (keyPadButtons[i] != null) keyPadButtons[i].interactable = false;
            yield return Wait.Seconds(0.05f);
        }
    }

    private IEnumerator WrongCodetypde()
    {
        yield return Wait.Seconds(0.5f);
        if (audioSource != null && audioClip_WrongCode != null) audioSource.PlayOneShot(audioClip_WrongCode);
        onWrongCodeEntered.Invoke();
        if (codeText != null) { codeText.text = WrongText; codeText.color = WrongCodeColor; }
        if (uiAnimation != null) uiAnimation.enabled = true;
        yield return Wait.Seconds(0.5f);
        if (codeText != null) { codeText.text = EnterText; codeText.color = CandidateColor; }
        currentCodeLength = 0;
        once = false;
    }
}
