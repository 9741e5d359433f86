using Cellblock.Platform;

namespace Cellblock.Audio;

/// <summary>
/// The thud of a bullet striking a character: a random take on the character's own source each time a bullet with
/// <see cref="bulletTag"/> touches it, while <see cref="counts"/> says the hit counts (an enemy not yet fighting
/// ignores bullets, and so does this).
/// </summary>
public class HitSounds : Behaviour
{
    public AudioSource? source;
    public AudioClip[] takes = Array.Empty<AudioClip>();
    public string bulletTag = "Bullet";
    public float volume = 1f;
    /// <summary>Whether a hit is taken now; unset, every hit sounds.</summary>
    public Func<bool>? counts;

    /// <summary>Hits sounded so far.</summary>
    public int HitsPlayed { get; private set; }

    private GameObject? lastBullet;
    private int lastFrame = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || source == null || takes == null || takes.Length == 0) return;
        var bullet = other.gameObject;
        if (!bullet.CompareTag(bulletTag) || (counts != null && !counts())) return;
        // one bullet passing through several of the character's volumes in a step is one hit
        if (ReferenceEquals(bullet, lastBullet) && Time.frameCount - lastFrame <= 1) return;
        lastBullet = bullet; lastFrame = Time.frameCount;
        source.PlayOneShot(takes[AudioSystem.Variation(takes.Length)], volume);
        HitsPlayed++;
    }
}
