using System.Numerics;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.UiKit;

namespace Cellblock.Gameplay;

/// <summary>
/// The unlimited-health reward on the HUD: a small badge, shown only while the reward is held, that reads "READY"
/// until the reward's refill of the level has run, flashes "HEALTH REFILLED!" when it runs, and reads "USED" for the
/// rest of the level.
/// </summary>
public sealed class PerkBadge : Behaviour
{
    public const string ReadyText = "UNLIMITED HEALTH: READY", FiredText = "HEALTH REFILLED!", UsedText = "UNLIMITED HEALTH: USED";
    public enum State { Hidden, Ready, Fired, Used }

    public GameObject? badge;
    public Image? back, icon;
    public Text? label;
    public float flashSeconds = 2.5f;

    public State shown { get; private set; } = State.Hidden;
    /// <summary>The player's progress, where the reward is recorded; the HUD builder passes it.</summary>
    public PlayerProgress progress = Constants.Progress;
    private bool owned;

    /// <summary>Builds the badge under the HUD's status card (top left) and returns it.</summary>
    public static PerkBadge Build(Transform hudRoot)
    {
        var back = Ui.Panel(hudRoot, "PerkBadge", 30, -214, 410, 56, Ui.Palette.Panel, 0f, 1f, 28);
        back.rectTransform.pivot = new Vector2(0, 1);
        back.outlineColor = Ui.Palette.Good; back.outlineWidth = 3;
        back.raycastTarget = false;
        Ui.Region(back.gameObject, UiLayer.Hud, HudEdge.Top, GamePlayHud.Slot.Perk);
        var icon = Ui.Panel(back.transform, "Icon", 14, 0, 32, 32, Ui.Palette.Good, 0f, 0.5f, 16);
        icon.rectTransform.pivot = new Vector2(0, 0.5f);
        icon.raycastTarget = false;
        var label = Ui.Label(back.transform, "Label", ReadyText, 58, 0, 338, 44, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0f, 0.5f);
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        label.bestFit = true;
        var host = new GameObject("PerkBadgeLogic", hudRoot);
        var b = host.AddComponent<PerkBadge>();
        b.badge = back.gameObject; b.back = back; b.icon = icon; b.label = label;
        back.gameObject.SetActive(false);
        return b;
    }

    // the reward is claimed in the menu, never during a level: read once
    protected override void Start() => owned = UnlimitedHealthPerk.OwnedIn(progress);

    protected override void Update()
    {
        var gm = GameManager.instance;
        var state = !owned || gm == null ? State.Hidden
            : gm.FreeRefillAt < 0f ? State.Ready
            : Time.time - gm.FreeRefillAt < flashSeconds ? State.Fired
            : State.Used;
        if (state == State.Fired && badge != null && gm != null)
        {
            // a pulse while it flashes
            float s = 1f + 0.08f * MathF.Abs(MathF.Sin((Time.time - gm.FreeRefillAt) * 9f));
            badge.transform.localScale = new Vector3(s, s, 1f);
        }
        if (state == shown) return;
        shown = state;
        if (badge == null) return;
        badge.SetActive(state != State.Hidden);
        badge.transform.localScale = Vector3.One;
        var tone = state == State.Used ? Ui.Palette.Neutral : Ui.Palette.Good;
        if (back != null) { back.outlineColor = tone; back.color = state == State.Fired ? Ui.Palette.Good.Scaled(0.55f).WithAlpha(0.95f) : Ui.Palette.Panel; }
        if (icon != null) icon.color = tone;
        if (label != null)
        {
            label.text = state == State.Fired ? FiredText : state == State.Used ? UsedText : ReadyText;
            label.color = state == State.Used ? Ui.Palette.TextDim : Ui.Palette.Text;
        }
    }
}
