using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>A close button: hides its panel.</summary>
public class CANCLE : Behaviour
{
    public GameObject? p1;
    public void click()
    {
        if (p1 != null) p1.SetActive(false);
    }
}
