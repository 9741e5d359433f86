/*
 * Cycles a loading label through the fixed tips with one coroutine begun in Start, which leaves
 * the label's own text up for two seconds and then changes it every two.
 */
using System.Collections;
using Cellblock.Platform;

namespace Cellblock.Menu;

/// <summary>The rotating tip line of a loading screen.</summary>
public class LAODING_TIPS2 : Behaviour
{
    public static readonly string[] Tips =
    {
        "TIPS: USE SCOPE FOR HEAD SHOT",
        "TIPS: UPGRADE WEAPON FOR BETTER PERFORMANCE",
        "TIPS: PLAY 5 LEVEL TO OPEN NEW CHAPTER",
    };

    public Text? text;

    protected override void Start() => StartCoroutine(dealy());

    public IEnumerator dealy()
    {
        yield return Wait.Seconds(2f);
        while (true)
        {
            for (int i = 0; i < Tips.Length; i++)
            {
                // The label is checked on each turn, so without one the loop simply keeps waiting.
                if (text != null) text.text = Tips[i];
                yield return Wait.Seconds(2f);
            }
        }
    }
}
