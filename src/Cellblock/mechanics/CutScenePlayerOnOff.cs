using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>Shows the selected character's model in a cutscene.</summary>
public class CutScenePlayerOnOff : Behaviour
{
    public GameObject[] players_CutsScene = Array.Empty<GameObject>();

    protected override void Awake()
    {
        int p = Constants.m_CurrentPlayer;
        if (players_CutsScene != null && p >= 0 && p < players_CutsScene.Length && players_CutsScene[p] != null)
            players_CutsScene[p].SetActive(true);
    }
}
