using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Gameplay;

/// <summary>Sits on each selectable character: switches its HUD controls and reacts to what the character touches.</summary>
public class PlayerHandler : Behaviour
{
    public GameObject[] uiBtns = Array.Empty<GameObject>();
    public Transform? arrow_Pos_Transform;
    public GameObject? key;
    public GameObject? crouchButton;

    /// <summary>Damage an enemy bullet does: the enemies' guns load it into their bullets, which carry it here.</summary>
    public const int EnemyBulletDamage = 10;

    /// <summary>Shows (true) or hides (false) the HUD touch controls: an image is switched, anything else is (de)activated.</summary>
    public void Enable_Disable_Btns(bool value)
    {
        if (uiBtns == null) return;
        for (int i = 0; i < uiBtns.Length; i++)
        {
            var b = uiBtns[i];
            if (b == null) continue;
            var img = b.GetComponent<Image>();
            if (img != null) img.enabled = value;
            else b.SetActive(value);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var go = other.gameObject;
        var audio = AudioManager.instance;
        if (go.CompareTag("Cash"))
        {
            go.SetActive(false);
            audio?.Play_PickUp_Audio();
            var ui = UIManager.instance;
            if (ui != null && ui.cash_Image_GB != null) ui.cash_Image_GB.SetActive(true);
        }
        if (go.CompareTag("LockPicker"))
        {
            go.SetActive(false);
            audio?.Play_PickUp_Audio();
        }
        if (go.CompareTag("Trigger"))
        {
            go.SetActive(false);
            audio?.Play_Trigger_Hit_Audio();
        }
        if (go.CompareTag("Gun"))
        {
            go.SetActive(false);
            audio?.gunpicksound();
            GetComponent<Shooter>()?.GiveGun();
        }
        if (Shots.FromEnemy(go))
        {
            // the bullet's own figure: what its gun loaded into it
            int amount = Shots.DamageOf(go, EnemyBulletDamage);
            // bullets are pooled: hand it back rather than destroying the pooled object
            var bullet = go.GetComponent<Projectile>();
            // the shooter travels with the damage, so the HUD can point toward it
            var from = bullet != null && bullet.owner != null ? bullet.owner : transform;
            var at = go.transform.position;
            if (bullet != null) bullet.Remove(); else Destroy(go);
            var controller = GetComponent<ThirdPersonController>();
            controller?.TakeDamage(new Damage(amount, from, at) { hitReaction = false });
        }
    }
}
