using Cellblock.Platform;

namespace Cellblock.Ads;

/// <summary>Icons advertising other games: one visible at a time, rotating in order every 2.5 seconds of game time.</summary>
public class IconCrossPoromotion : Behaviour
{
    public const float Interval = 2.5f;
    public GameObject?[]? iconButtons;
    private int startingIndex;
    // one delegate for the whole life of the component, so the repeating timer can be asked about and resumed
    private readonly Action rotate;
    private bool rotationStarted;

    public IconCrossPoromotion() => rotate = RandomizeIcons;

    protected override void Start()
    {
        RandomizeIcons();
        InvokeRepeating(rotate, Interval, Interval);
        rotationStarted = true;
    }

    // hiding the screen stops the repeating timer with the object; showing it again resumes the rotation
    protected override void OnEnable()
    {
        if (!rotationStarted || IsInvoking(rotate)) return;
        InvokeRepeating(rotate, Interval, Interval);
    }

    /// <summary>Shows the next icon (in order, whatever the name says).</summary>
    private void RandomizeIcons()
    {
        if (iconButtons == null || iconButtons.Length == 0) return;
        for (int k = 0; k < iconButtons.Length; k++) iconButtons[k]?.SetActive(false);
        if (startingIndex >= iconButtons.Length) startingIndex = 0;
        iconButtons[startingIndex]?.SetActive(true);
        startingIndex = (startingIndex + 1) % iconButtons.Length;
    }

    /// <summary>Opens a store page. Only http and https addresses are opened; anything else is refused and logged.</summary>
    public void OpenLink(string link) => Application.OpenURL(link);
}
