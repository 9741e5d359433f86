using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>Deactivates (or destroys) its object a while after each enabling.</summary>
public class DisableAfterTime : Behaviour
{
    public float time = 3f;
    public bool destroy;

    protected override void OnEnable() => StartCoroutine(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return Wait.Seconds(time);
        if (destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
