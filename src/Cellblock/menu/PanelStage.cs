using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>Keeps a 3D stage (the turning stand with its models) visible only while its panel is on screen.</summary>
public class PanelStage : Behaviour
{
    public GameObject? stage;
    protected override void OnEnable() { if (stage != null) stage.SetActive(true); }
    protected override void OnDisable() { if (stage != null) stage.SetActive(false); }
}
