using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>Keeps the menu's progress line in step with <see cref="ProgressNotice"/>: one reference compare a frame.</summary>
internal sealed class ProgressNoticeLine : Behaviour
{
    public GameObject strip;
    public Text line;
    private string shown;

    protected override void Start() => shown = ProgressNotice.Text;

    protected override void Update()
    {
        string now = ProgressNotice.Text;
        if (ReferenceEquals(now, shown)) return;
        shown = now;
        if (now != null) line.text = now;
        strip.SetActive(now != null);
    }
}
