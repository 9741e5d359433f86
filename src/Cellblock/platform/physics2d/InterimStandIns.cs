/*
 * Stores animation parameters by name and plays nothing: a bool never set reads false, and
 * SetTrigger adds one to a name's count until ResetTrigger removes it.
 */
namespace Cellblock.Platform;

// Stand-in until the animation layer lands; removed when it does.
public class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, int> triggers = new();
    /// <summary>
    /// Layers 0 to 7; any other index throws.
    /// </summary>
    private readonly float[] weights = new float[8];
    public void SetBool(string n, bool v) => bools[n] = v;
    public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
    public void SetTrigger(string n) => triggers[n] = triggers.TryGetValue(n, out var c) ? c + 1 : 1;
    public void ResetTrigger(string n) => triggers.Remove(n);
    public void SetLayerWeight(int l, float w) => weights[l] = w;
    public float GetLayerWeight(int l) => weights[l];
}
