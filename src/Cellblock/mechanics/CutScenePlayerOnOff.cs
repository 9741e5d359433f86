using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Mechanics;

/// <summary>Shows the selected character's model in a cutscene.</summary>
public class CutScenePlayerOnOff : Behaviour
{
    /// <summary>What the menu handed to this level (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    public GameObject[] players_CutsScene = Array.Empty<GameObject>();

    protected override void Awake()
    {
        int p = setup.Character;
        if (players_CutsScene != null && p >= 0 && p < players_CutsScene.Length && players_CutsScene[p] != null)
            players_CutsScene[p].SetActive(true);
    }
}
