using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>
/// When the desktop could not open a web page (no browser, no opener), this dialog says so and shows the address, with
/// a button that copies it to the clipboard for the player to open elsewhere. It watches for failures while its scene
/// runs; the dialog itself starts hidden.
/// </summary>
public class LinkFallback : Behaviour
{
    public GameObject? dialog;
    public Text? address;
    public Text? status;

    /// <summary>The address shown, or null while the dialog is closed.</summary>
    public string? Shown { get; private set; }

    protected override void Update()
    {
        if (!LinkFailures.TryTake(out var url, out var why)) return;
        Shown = url;
        if (address != null) address.text = url;
        if (status != null) status.text = "The desktop said: " + why;
        dialog?.SetActive(true);
    }

    public void Copy()
    {
        if (Shown == null) return;
        bool ok = Clipboard.Copy(Shown);
        if (status != null) status.text = ok ? "Copied. Paste it into a web browser to open the page." : "The clipboard cannot be used here; the address is above.";
    }

    public void Close()
    {
        Shown = null;
        dialog?.SetActive(false);
    }
}
