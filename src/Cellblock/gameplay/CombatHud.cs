using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Gameplay;

/// <summary>
/// Combat feedback and the objective line over the gameplay view: a hit mark where a shot lands on an enemy (red and
/// larger for a kill) with a short tick; a note under the aim when a shot cannot land (out of range, no line of sight);
/// when the player is hit, a marker on a ring around the centre pointing toward the shooter, a red flash at the screen
/// edges and a shake of the health card; and the current objective as one line under the countdown, also shown in the
/// pause dialog. Everything is built once; a frame only moves and fades what is already there.
/// </summary>
public sealed class CombatHud : Behaviour
{
    public RectTransform? hitMark;
    public Image[] hitMarkBars = Array.Empty<Image>();
    public Text? noHitNote;
    public RectTransform? damagePivot;
    public Image? damageMarker;
    public Image? edgeFlash;
    public RectTransform? statusCard;
    public GameObject? objectiveBox;
    public Text? objectiveLine;
    public Text? pauseObjective;
    /// <summary>The failure dialog's line, set to the cause when the dialog opens.</summary>
    public Text? failText;
    public AudioSource? tick;

    public const float HitMarkSeconds = 0.25f, KillMarkSeconds = 0.6f, NoteSeconds = 1.2f, DamageSeconds = 1.4f, FlashSeconds = 0.35f, ShakeSeconds = 0.35f;
    public const string NoLineOfSightNote = "NO LINE OF SIGHT", OutOfRangeNote = "OUT OF RANGE";

    /// <summary>Seconds each signal has left (tools and tests).</summary>
    public float hitMarkLeft, noteLeft, damageLeft, flashLeft, shakeLeft;
    /// <summary>The last hit mark was a kill.</summary>
    public bool lastMarkWasKill;
    /// <summary>Where the last shot that hurt the player came from.</summary>
    public Vector3 lastDamageFrom;

    private Vector2 statusHome;
    private ScreenRegion? statusRegion;
    private Vector3 hitPoint;
    private string? shownObjective;
    private bool failShown;
    private Shooter? shooter;
    private HealthController? health;
    private readonly Action<Projectile, Vector3, Collider> onImpact;
    private readonly Action onFire;
    private readonly Action<Damage> onHurt;

    public CombatHud()
    {
        onImpact = OnImpact;
        onFire = OnFire;
        onHurt = OnHurt;
    }

    /// <summary>
    /// The current objective as one short line: the text itself when it fits, else its last sentence (the instruction
    /// usually comes last, after the situation) when that says enough on its own.
    /// </summary>
    public static string ShortLine(string objective)
    {
        if (string.IsNullOrWhiteSpace(objective)) return "";
        var s = objective.Trim();
        if (s.Length <= FitsOnLine) return s;
        int end = s.Length - 1;
        while (end > 0 && ".!?".Contains(s[end])) end--;
        int cut = s.LastIndexOfAny(SentenceEnds, end);
        var last = cut >= 0 ? s[(cut + 1)..].Trim() : s;
        return last.Length >= 40 ? last : s;
    }

    /// <summary>Characters the objective line holds (two rows).</summary>
    public const int FitsOnLine = 100;
    private static readonly char[] SentenceEnds = { '.', '!', '?' };

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.activePlayer != null)
        {
            shooter = gm.activePlayer.GetComponent<Shooter>();
            health = gm.activePlayer.GetComponent<HealthController>();
        }
        shooter?.onFire.AddListener(onFire);
        health?.onReceiveDamage.AddListener(onHurt);
        Projectile.onImpact -= onImpact;
        Projectile.onImpact += onImpact;
        if (statusCard != null) { statusHome = statusCard.anchoredPosition; statusRegion = statusCard.GetComponent<ScreenRegion>(); }
        FailCause.Clear();
    }

    protected override void OnDestroy()
    {
        Projectile.onImpact -= onImpact;
        shooter?.onFire.RemoveListener(onFire);
        health?.onReceiveDamage.RemoveListener(onHurt);
    }

    private void OnImpact(Projectile bullet, Vector3 point, Collider hit)
    {
        if (bullet == null || !Shots.FromPlayer(bullet.gameObject) || hit == null) return;
        var dmg = hit.GetComponentInParent<IShotTarget>();
        if (dmg == null) return;
        hitPoint = point;
        lastMarkWasKill = dmg.IsDead;
        hitMarkLeft = lastMarkWasKill ? KillMarkSeconds : HitMarkSeconds;
        var colour = lastMarkWasKill ? Ui.Palette.Bad : Color.white;
        for (int i = 0; i < hitMarkBars.Length; i++) hitMarkBars[i].color = colour;
        if (hitMark != null) hitMark.transform.localScale = lastMarkWasKill ? new Vector3(1.5f, 1.5f, 1f) : Vector3.One;
        noteLeft = 0f;
        if (tick != null) tick.PlayOneShot(Cellblock.Audio.SoundBank.PickPin, lastMarkWasKill ? 1f : 0.7f);
    }

    private void OnFire()
    {
        if (shooter == null || !shooter.hasGun || !shooter.gunDrawn || noHitNote == null) return;
        var status = shooter.lastShotStatus;
        if (status == LockStatus.NoLineOfSight) noHitNote.text = NoLineOfSightNote;
        else if (status == LockStatus.OutOfRange) noHitNote.text = OutOfRangeNote;
        else return;
        noteLeft = NoteSeconds;
    }

    private void OnHurt(Damage d)
    {
        lastDamageFrom = d.sender != null ? d.sender.position : d.hitPosition;
        damageLeft = DamageSeconds;
        flashLeft = FlashSeconds;
        shakeLeft = ShakeSeconds;
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        bool playing = Time.timeScale > 0f;
        if (!playing) dt = 0f;
        var cam = Camera.main;

        hitMarkLeft = MathF.Max(0f, hitMarkLeft - dt);
        if (hitMark != null)
        {
            bool show = false;
            if (hitMarkLeft > 0f && cam != null)
            {
                var s = cam.WorldToScreenPoint(hitPoint);
                show = s.Z > 0f;
                if (show) hitMark.anchoredPosition = Canvas.ScreenToCanvas(new Vector2(s.X, s.Y)) - Canvas.Size * 0.5f;
                float a = Math.Clamp(hitMarkLeft / (lastMarkWasKill ? KillMarkSeconds : HitMarkSeconds) * 1.5f, 0f, 1f);
                for (int i = 0; i < hitMarkBars.Length; i++) hitMarkBars[i].color = hitMarkBars[i].color.WithAlpha(a);
            }
            SetActive(hitMark.gameObject, show);
        }

        noteLeft = MathF.Max(0f, noteLeft - dt);
        if (noHitNote != null)
        {
            SetActive(noHitNote.gameObject, noteLeft > 0f);
            if (noteLeft > 0f) noHitNote.color = Ui.Palette.Gold.WithAlpha(Math.Clamp(noteLeft * 3f, 0f, 1f));
        }

        damageLeft = MathF.Max(0f, damageLeft - dt);
        if (damagePivot != null)
        {
            bool show = false;
            if (damageLeft > 0f && cam != null && health != null)
            {
                show = true;
                // angle of the shooter around the player, seen from above, relative to where the camera looks
                var to = (lastDamageFrom - health.transform.position).Flat();
                var fwd = cam.transform.forward.Flat();
                float angle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * Mathf.Rad2Deg;
                damagePivot.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
                if (damageMarker != null) damageMarker.color = Ui.Palette.Bad.WithAlpha(Math.Clamp(damageLeft / DamageSeconds * 1.6f, 0f, 0.95f));
            }
            SetActive(damagePivot.gameObject, show);
        }

        flashLeft = MathF.Max(0f, flashLeft - dt);
        if (edgeFlash != null)
        {
            SetActive(edgeFlash.gameObject, flashLeft > 0f);
            if (flashLeft > 0f) edgeFlash.outlineColor = Ui.Palette.Bad.WithAlpha(0.65f * flashLeft / FlashSeconds);
        }

        shakeLeft = MathF.Max(0f, shakeLeft - dt);
        if (statusCard != null)
        {
            float k = shakeLeft / ShakeSeconds;
            var shake = k > 0f ? new Vector2(MathF.Sin(shakeLeft * 90f) * 10f * k, MathF.Cos(shakeLeft * 70f) * 5f * k) : Vector2.Zero;
            // on top of the place the screen layout gives the card
            if (statusRegion != null) statusRegion.nudge = shake;
            else statusCard.anchoredPosition = statusHome + shake;
        }

        UpdateObjective();
        var ui = UIManager.instance;
        bool failing = failText != null && ui != null && ui.levelFailDialogue != null && ui.levelFailDialogue.ActiveSelf;
        if (failing && !failShown && failText != null) failText.text = FailCause.DialogLine;
        failShown = failing;
    }

    private void UpdateObjective()
    {
        var ui = UIManager.instance;
        if (ui == null || objectiveBox == null) return;
        var text = ui.levelObjectiveText != null ? ui.levelObjectiveText.text : "";
        if (!ReferenceEquals(text, shownObjective))
        {
            shownObjective = text;
            var line = ShortLine(text);
            if (objectiveLine != null) objectiveLine.text = line;
            if (pauseObjective != null) pauseObjective.text = line.Length > 0 ? "OBJECTIVE: " + line : "";
        }
        bool dialogOpen = ui.levelObjectiveDialogue != null && ui.levelObjectiveDialogue.ActiveSelf;
        SetActive(objectiveBox, !string.IsNullOrEmpty(objectiveLine?.text) && !dialogOpen);
    }

    private static void SetActive(GameObject go, bool on) { if (go.ActiveSelf != on) go.SetActive(on); }

    /// <summary>The current objective line (tools and tests).</summary>
    public string ObjectiveLine => objectiveBox != null && objectiveBox.ActiveSelf && objectiveLine != null ? objectiveLine.text : "";

    /// <summary>Builds the widget on its own canvas above the HUD controls and below the dialogs, and its line in the pause dialog.</summary>
    public static CombatHud Build(GamePlayHud.Parts p)
    {
        var canvas = Ui.Canvas("CombatHud", GamePlayHud.HudTopSortingOrder);
        Ui.Region(canvas, UiLayer.Hud);
        var root = canvas.transform;
        var w = canvas.AddComponent<CombatHud>();
        w.tick = AudioContent.EffectsSource(canvas);

        // hit mark: four short bars around the point, turned to an X
        var mark = Ui.Rect(root, "HitMark", 0, 0, 60, 60);
        Ui.Region(mark, UiLayer.World);
        mark.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        w.hitMark = mark.GetComponent<RectTransform>();
        w.hitMarkBars = new[]
        {
            Bar(mark.transform, 0, 19, 6, 20), Bar(mark.transform, 0, -19, 6, 20),
            Bar(mark.transform, 19, 0, 20, 6), Bar(mark.transform, -19, 0, 20, 6),
        };
        mark.SetActive(false);

        w.noHitNote = Ui.Label(root, "NoHitNote", "", 0, -90, 600, 50, Ui.Size.Small, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
        w.noHitNote.raycastTarget = false;
        Ui.Region(w.noHitNote.gameObject, UiLayer.World);
        w.noHitNote.gameObject.SetActive(false);

        // damage direction: a marker on a ring around the centre, turned toward the shooter
        var pivot = Ui.Rect(root, "DamageDirection", 0, 0, 10, 10);
        Ui.Region(pivot, UiLayer.World);
        w.damagePivot = pivot.GetComponent<RectTransform>();
        w.damageMarker = Ui.Panel(pivot.transform, "Marker", 0, 330, 170, 22, Ui.Palette.Bad, 0.5f, 0.5f, 11);
        w.damageMarker.raycastTarget = false;
        var tip = Ui.Panel(pivot.transform, "Tip", 0, 356, 30, 30, Ui.Palette.Bad, 0.5f, 0.5f, 4);
        tip.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        tip.raycastTarget = false;
        pivot.SetActive(false);

        var edge = Ui.Stretch(root, "HurtFlash").AddComponent<Image>();
        edge.color = Color.clear; edge.outlineColor = Ui.Palette.Bad.WithAlpha(0.6f); edge.outlineWidth = 46; edge.raycastTarget = false;
        Ui.Region(edge.gameObject, UiLayer.World);
        edge.gameObject.SetActive(false);
        w.edgeFlash = edge;

        // the objective line at the top, between the status card on the left and the pause button on the right; the
        // layout puts it under the countdown and the top banner when they show
        var box = Ui.Panel(root, "ObjectiveLine", 110, -30, 760, 90, Ui.Palette.Panel.WithAlpha(0.82f), 0.5f, 1f, 20);
        box.rectTransform.pivot = new Vector2(0.5f, 1f);
        Ui.Region(box.gameObject, UiLayer.Hud, HudEdge.Top, GamePlayHud.Slot.Objective);
        box.raycastTarget = false;
        box.outlineColor = Ui.Palette.Accent.WithAlpha(0.6f); box.outlineWidth = 2;
        w.objectiveLine = Ui.Label(box.transform, "Text", "", 0, 0, 736, 86, Ui.Size.Small * 0.8f, Ui.Palette.Text, TextAnchor.MiddleCenter);
        w.objectiveLine.raycastTarget = false;
        box.gameObject.SetActive(false);
        w.objectiveBox = box.gameObject;

        w.statusCard = p.hudRoot != null ? p.hudRoot.Find("StatusCard")?.GetComponent<RectTransform>() : null;
        var fail = p.ui != null ? p.ui.levelFailDialogue : null;
        w.failText = fail != null ? fail.transform.Find("Panel")?.Find("Text")?.GetComponent<Text>() : null;

        // in the pause dialog: its row under the title
        var pause = p.ui != null ? p.ui.pauseDialogue : null;
        w.pauseObjective = pause != null ? pause.transform.Find("Panel")?.Find("PauseObjective")?.GetComponent<Text>() : null;
        return w;
    }

    private static Image Bar(Transform parent, float x, float y, float w, float h)
    {
        var b = Ui.Panel(parent, "Bar", x, y, w, h, Color.white, 0.5f, 0.5f, 2);
        b.raycastTarget = false;
        return b;
    }
}
