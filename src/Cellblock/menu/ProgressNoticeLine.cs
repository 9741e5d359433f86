using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>
/// Keeps the menu's progress line in step with <see cref="ProgressNotice"/>: one reference compare a frame. Its strip
/// and line are wired by the menu scene's builder.
/// </summary>
internal sealed class ProgressNoticeLine : Behaviour
{
    public GameObject strip = null!;
    public Text line = null!;
    private string? shown;

    protected override void Start() => shown = ProgressNotice.Text;

    protected override void Update()
    {
        string? now = ProgressNotice.Text;
        if (ReferenceEquals(now, shown)) return;
        shown = now;
        if (now != null) line.text = now;
        strip.SetActive(now != null);
    }
}
