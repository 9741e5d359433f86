using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>
/// Keeps an enemy's health bar (a UI element on an overlay canvas) over its head: shown once the enemy is hurt or has
/// seen the player, hidden when it is dead, off screen, far away or out of the player's sight behind a wall (looked at
/// a few times a second). The bar's fill is set by <see cref="MyDamageManager"/>.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public RectTransform? bar;
    public MyDamageManager? damage;
    public GangsterAI? ai;
    /// <summary>Height of the bar above the enemy's feet.</summary>
    public float height = 2.25f;
    public float maxDistance = 35f;
    /// <summary>Layers that hide him from the camera (the content leaves out the player's own).</summary>
    public int sightMask = ~0;
    private SightCheck sight = new(0.15f);

    protected override void LateUpdate()
    {
        if (bar == null) return;
        bool show = damage != null && !damage.IsDead && (damage.currentHealth < damage.startingHealth || (ai != null && ai.isPlayerDetected));
        var cam = Camera.main;
        if (show && cam != null)
        {
            var world = transform.position + new Vector3(0, height, 0);
            var sp = cam.WorldToScreenPoint(world);
            if (sp.Z <= 0.2f || sp.Z > maxDistance || !sight.Sees(cam.transform.position, transform, sightMask)) show = false;
            else
            {
                var c = Canvas.ScreenToCanvas(new Vector2(sp.X, sp.Y));
                bar.anchoredPosition = c;
                // a little smaller with distance, never unreadable
                float k = Mathf.Clamp(12f / sp.Z, 0.55f, 1.2f);
                bar.transform.localScale = new Vector3(k, k, 1);
            }
        }
        else show = false;
        if (bar.gameObject.ActiveSelf != show) bar.gameObject.SetActive(show);
    }

    protected override void OnDisable() { if (bar != null) bar.gameObject.SetActive(false); }
    protected override void OnDestroy() { if (bar != null) Destroy(bar.gameObject); }
}
