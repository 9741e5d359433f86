using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Seconds on the clock of the informant level.</summary>
    public const float InformantTime = 150f;

    /// <summary>
    /// Level 9, the mess hall: an informant waits at the corner table. Talking to him tells where the police post is
    /// tonight; the arrow then leads up the north corridor to it, all before the clock runs out.
    /// </summary>
    public static void Level09(LevelBuilder b)
    {
        var mess = new Material(Color.Hex("#B8A890"), "mess hall") { pattern = SurfacePattern.Tiles, patternScale = 3f };
        var police = new Material(Color.Hex("#5A6E8C"), "police post") { pattern = SurfacePattern.Concrete, patternScale = 2f };
        b.Room(new Vector3(0, 0, 0), 6, 8, 3.2f, LevelBuilder.Bricks, doorNorth: 0);
        b.Room(new Vector3(0, 0, 11), 16, 14, 3.8f, mess, LevelBuilder.FloorTiles, doorSouth: 0, doorNorth: -5f);
        b.Room(new Vector3(-5, 0, 23), 4, 10, 3.2f, LevelBuilder.Concrete, doorSouth: 0, doorNorth: 0);
        b.Room(new Vector3(-5, 0, 33), 10, 10, 3.4f, police, LevelBuilder.FloorTiles, doorSouth: 0);
        b.Spawn(new Vector3(0, 0, -0.5f), 0f);
        // the kitchen's drain grating along the serving line, another across the corridor to the police post
        b.MetalFloor("ServingDrain", new Vector3(5.6f, 0, 7f), 0.7f, 6f);
        b.MetalFloor("DrainGrate", new Vector3(-5f, 0, 23f), 4f, 0.7f);

        // mess hall: long tables with benches, the serving counter, trays
        var table = new Material(Color.Hex("#8C8F94"), "steel table") { gloss = 0.5f };
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 2; c++)
            {
                var at = new Vector3(-3.5f + c * 7f, 0, 8f + r * 5f);
                b.Box("Table", at + new Vector3(0, 0.4f, 0), new Vector3(3.6f, 0.8f, 1f), table);
                b.Box("Bench", at + new Vector3(0, 0.22f, 0.9f), new Vector3(3.6f, 0.44f, 0.35f), LevelBuilder.Wood);
                b.Box("Bench", at + new Vector3(0, 0.22f, -0.9f), new Vector3(3.6f, 0.44f, 0.35f), LevelBuilder.Wood);
                b.Box("Tray", at + new Vector3(0.6f, 0.82f, 0.1f), new Vector3(0.5f, 0.04f, 0.35f), new Material(Color.Hex("#C86A3A"), "tray"), false);
            }
        b.Box("Counter", new Vector3(7.2f, 0.55f, 7f), new Vector3(1.2f, 1.1f, 5f), LevelBuilder.Steel);
        // the serving line: two inmates waiting, the cook behind the counter
        MiddleKit.Figure(b, "InmateInLine", CharacterLooks.Prisoner(3), new Vector3(6.1f, 0, 5.4f), 90f);
        MiddleKit.Figure(b, "InmateInLine", CharacterLooks.Prisoner(4), new Vector3(6.1f, 0, 6.5f), 90f);
        MiddleKit.Figure(b, "Cook", new CharacterLook { skin = Color.Hex("#C89274"), shirt = Color.white, pants = Color.Hex("#DDDDDD"), hat = Color.white }, new Vector3(7.6f, 0, 8.6f), -90f);
        b.Box("Pots", new Vector3(7.3f, 1.3f, 6f), new Vector3(0.6f, 0.4f, 0.6f), new Material(Color.Hex("#A0A4AA"), "pot") { gloss = 0.8f }, false);

        // the informant at the corner table, and where the player stands to talk to him
        var corner = new Vector3(5.5f, 0, 16.2f);
        b.Box("CornerTable", corner + new Vector3(0, 0.4f, 0.8f), new Vector3(1.4f, 0.8f, 0.8f), LevelBuilder.Wood);
        var informant = MiddleKit.Figure(b, "Informant", new CharacterLook
        {
            skin = Portraits.Informant.skin, hair = Portraits.Informant.hair, shirt = Portraits.Informant.shirt, pants = Color.Hex("#3A4030"), shoes = Color.Hex("#222222"),
        }, corner, 180f);
        var talkSpot = new GameObject("TalkSpot", b.T).transform;
        talkSpot.position = corner + new Vector3(0, 0, -1.6f);
        talkSpot.rotation = Vec.Euler(0, 0, 0);
        MiddleKit.TalkCamera(b, "InformantCamera", CameraForTalkingPanels.Tag.Informant, 1, informant.transform);
        MiddleKit.TalkCamera(b, "PlayerTalkCamera", CameraForTalkingPanels.Tag.Player, 2, informant.transform);

        // the police post: desk, lockers with uniforms, the duty board
        b.Box("DutyDesk", new Vector3(-5f, 0.5f, 35.5f), new Vector3(3f, 1f, 1f), LevelBuilder.Wood);
        for (int i = 0; i < 4; i++)
            b.Box("Locker", new Vector3(-9.5f, 1f, 30.5f + i * 0.9f), new Vector3(0.6f, 2f, 0.8f), new Material(Color.Hex("#2E4A7A"), "police locker"));
        b.Box("DutyBoard", new Vector3(-5f, 1.9f, 37.8f), new Vector3(2.4f, 1.2f, 0.06f), new Material(Color.Hex("#E8E4D8"), "board") { pattern = SurfacePattern.Grid }, false);
        b.Shape("BlueLamp", PrimitiveShape.Sphere, new Vector3(-1.2f, 2.9f, 37.7f), new Vector3(0.3f), new Material(Color.Hex("#4080FF"), "blue lamp") { emission = Color.Hex("#3060FF"), unlit = true });

        var exit = b.Exit(new Vector3(-5f, 1f, 33.5f), new Vector3(3f, 2f, 2.5f));
        exit.SetActive(false);

        var canvas = MiddleKit.PanelCanvas(b);
        var talk = MechanicsPanels.BuildDialogue(canvas, "InformantTalk", "Informant", Portraits.Informant, new[]
        {
            "Psst. Over here. You want out? Then you need to know where the police keep their post tonight.",
            "Talk fast. The clock is running.",
            "North door of the mess hall, up the corridor. The post is at the end, and the shift change leaves it empty.",
            "And if they come back early?",
            "Then you never met me. Go, now!",
        });
        talk.setup = b.ctx.setup;
        talk.OnFinishConversation.AddListener(() => talk.StartCoroutine(EndTalk(talk.gameObject)));

        var toInformant = PrisonerPrefabs.Guidance(b.T, talkSpot);
        var toPost = PrisonerPrefabs.Guidance(b.T, exit.transform, false);
        b.Objective("Someone in the mess hall knows where the police post is. Find the informant at the corner table and talk to him.", 0.8f, atStart: true);
        var follow = b.Objective("Follow the arrow to the police post before time runs out!", 0.3f);
        bool talked = false;
        b.Checkpoint("InformantZone", corner + new Vector3(0, 1f, -1.4f), new Vector3(2.6f, 2f, 1.6f), () =>
        {
            if (talked) return;
            talked = true;
            toInformant.gameObject.SetActive(false);
            MiddleKit.Controls(false);
            GameManager.instance?.SetPlayerSpawn(talkSpot);
            talk.gameObject.SetActive(true);
        });
        talk.OnFinishConversation.AddListener(() =>
        {
            exit.SetActive(true);
            toPost.gameObject.SetActive(true);
            follow.gameObject.SetActive(true);
        });
    }

    /// <summary>The last line stays readable for a moment; then the panel closes and the player moves again.</summary>
    private static System.Collections.IEnumerator EndTalk(GameObject panel)
    {
        yield return Wait.Seconds(3.5f);
        // controls first: hiding the panel ends this sequence
        MiddleKit.Controls(true);
        panel.SetActive(false);
    }
}
