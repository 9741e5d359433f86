using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;
using static Cellblock.Levels.EarlyKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 2, cell block B: two gangsters have cornered a prisoner in blue at the end of the block. Take the pistol by
    /// the guard desk, kill both, talk to him. As he sets off two more of the gang come for him, one from the infirmary
    /// and one down the hall; he takes cover until the player has put both down, then runs to the infirmary, and his
    /// arrival ends the mission. (The two who come later are not among the level's counted kills.)
    /// </summary>
    public static void Level02(LevelBuilder b)
    {
        // the block hall, the row of cells behind bars on the east side, the infirmary through the west door
        b.Room(new Vector3(0, 0, 2), 12, 24, 3.6f, LevelBuilder.Bricks, doorWest: 7f);
        b.Room(new Vector3(-10, 0, 9), 8, 7, 3.6f, LevelBuilder.Bricks, doorEast: 0f);
        b.Spawn(new Vector3(0, 0, -6.5f), 0f);
        // the service trench down the hall, under a steel grating
        b.MetalFloor("TrenchGrate", new Vector3(1.4f, 0, 1.5f), 0.9f, 21f);
        Light(b, new Vector3(0, 3.2f, -5), 9f, "#FFE2B8");
        Light(b, new Vector3(0, 3.2f, 9), 9f, "#FFD9A8", 1.4f);

        BarsRow(b, 3.8f, -10f, 14f, 3.6f);
        for (int i = 0; i < 4; i++)
        {
            float z = -7f + i * 5.5f;
            Bunk(b, new Vector3(5.1f, 0, z), false);
            b.Box("CellWall", new Vector3(4.9f, 1.8f, z + 2.7f), new Vector3(2.2f, 3.6f, 0.2f), LevelBuilder.Bricks);
        }
        // guard desk by the entrance, benches and a table down the hall
        b.Box("GuardDesk", new Vector3(-4f, 0.45f, -6.5f), new Vector3(1.8f, 0.9f, 0.9f), Desk);
        b.Box("Monitor", new Vector3(-4.3f, 1.125f, -6.6f), new Vector3(0.6f, 0.45f, 0.08f), MonitorGlow, false);
        b.Box("Chair", new Vector3(-4f, 0.3f, -7.6f), new Vector3(0.5f, 0.6f, 0.5f), LevelBuilder.Steel);
        b.Box("Table", new Vector3(-2.5f, 0.4f, 2f), new Vector3(1.4f, 0.8f, 3f), Desk);
        b.Box("Bench", new Vector3(-3.9f, 0.25f, 2f), new Vector3(0.5f, 0.5f, 3f), LevelBuilder.Wood);
        b.Box("Bench", new Vector3(-1.1f, 0.25f, 2f), new Vector3(0.5f, 0.5f, 3f), LevelBuilder.Wood);
        b.Box("Bin", new Vector3(2.9f, 0.45f, -8.8f), new Vector3(0.6f, 0.9f, 0.6f), LevelBuilder.Steel);
        // infirmary beds and a cabinet
        b.Box("Bed", new Vector3(-12.6f, 0.35f, 7f), new Vector3(1.8f, 0.7f, 0.9f), Mattress);
        b.Box("Bed", new Vector3(-12.6f, 0.35f, 11f), new Vector3(1.8f, 0.7f, 0.9f), Mattress);
        b.Box("Cabinet", new Vector3(-8f, 0.9f, 12.1f), new Vector3(1.2f, 1.8f, 0.5f), LevelBuilder.Steel);
        // on the wall (its face at z = 12.344); the upright stands proud of the crossbar so their faces never coincide
        var cross = new Material(Color.Hex("#D94848")) { emission = Color.Hex("#701010") };
        b.Box("Cross", new Vector3(-10f, 2.3f, 12.324f), new Vector3(0.7f, 0.2f, 0.04f), cross, false);
        b.Box("Cross", new Vector3(-10f, 2.3f, 12.314f), new Vector3(0.2f, 0.7f, 0.06f), cross, false);

        // inmates in two of the cells watch through the bars and shout when the player comes by
        PrisonerPrefabs.Prisoner(b.T, new Vector3(4.35f, 0, -3.3f), -90f, 2);
        PrisonerPrefabs.Prisoner(b.T, new Vector3(4.35f, 0, 2.2f), -90f, 4);
        PrisonerPrefabs.ShoutZone(b.T, new Vector3(1.5f, 1f, -2.5f), new Vector3(3f, 2f, 2f));

        var gun = b.GunPickup(new Vector3(-2.4f, 0.6f, -6.3f));

        // the prisoner in blue, his way out and the two gangsters facing him
        var safe = Point(b, "InfirmaryBed", new Vector3(-11f, 0, 9f));
        var prisoner = Prisoner(b, new Vector3(0.5f, 0, 12.6f), 180f, 1, PrisonerBlue, PrisonerBlue.Scaled(0.7f), safe);
        b.Enemy(new Vector3(-1.2f, 0, 9.5f), 10f, 0);
        b.Enemy(new Vector3(1.6f, 0, 9.8f), -15f, 1);

        var first = b.Objective("Two gangsters have cornered a prisoner in blue at the end of the block. Grab the pistol by the guard desk and take them both down!", 1f, atStart: true);
        var talk = b.Objective("He is safe for now. Go and talk to the prisoner in blue.", 0.8f);
        var cover = b.Objective("More of the gang are coming for him! Watch his back: take them both down so he can run to the infirmary.", 0.3f);
        var run = b.Objective("The way is clear. He is running for the infirmary - stay with him.", 0.3f);

        // the gang's second wave, waiting out of sight until the prisoner sets off
        var wave = new MyDamageManager[2];
        wave[0] = Ambusher(b, new Vector3(-11f, 0, 11.5f), 90f, 2);
        wave[1] = Ambusher(b, new Vector3(-4.5f, 0, -9.5f), 20f, 3);

        var dialogue = MechanicsPanels.BuildDialogue(Panels(b), "BluePrisonerTalk", "Blue", new Portraits.Look(
            Color.Hex("#C89274"), Color.Hex("#2B1E14"), PrisonerBlue, Color.Hex("#223A5E")), new[]
        {
            "They said I owed them. I owe nobody in here!",
            "You are alright now. Can you walk?",
            "My legs work. The infirmary is through the west door, the nurse will hide me.",
            "Go. I will watch your back.",
            "Thanks, friend. I will not forget this.",
        });
        dialogue.setup = b.ctx.setup;

        // close-ups of the two of them while they talk: him from over the player's shoulder, and back
        MiddleKit.TalkCamera(b, "BluePrisonerCamera", CameraForTalkingPanels.Tag.Enemy, 1, prisoner.transform);
        MiddleKit.TalkCamera(b, "PlayerTalkCamera", CameraForTalkingPanels.Tag.Player, 2, prisoner.transform);

        var talkZone = Zone(b, "TalkZone", new Vector3(0.5f, 1f, 12f), new Vector3(3.2f, 2f, 3f));
        talkZone.gameObject.SetActive(false);

        // guidance: the pistol, then the prisoner once the gangsters are down
        var toGun = Arrow(b, gun.transform, true);
        var toPrisoner = Arrow(b, prisoner.transform);
        OnGunTaken(gun, () => Guide(toGun, null));

        bool cleared = false, talked = false;
        b.OnAllEnemiesKilled(() =>
        {
            if (cleared) return;
            cleared = true;
            Advance(first, talk);
            talkZone.gameObject.SetActive(true);
            Guide(toGun, toPrisoner);
        });
        talkZone.onEnter.AddListener(() =>
        {
            if (talked) return;
            talked = true;
            CloseObjective(talk);
            Guide(toPrisoner, null);
            Controls(false);
            MiddleKit.FaceTowards(prisoner.transform);
            dialogue.gameObject.SetActive(true);
        });
        int waveLeft = wave.Length;
        foreach (var g in wave)
            g.onDie_Event.AddListener(() =>
            {
                if (--waveLeft != 0) return;
                Advance(cover, run);
                prisoner.StartRunning();
            });
        dialogue.OnFinishConversation.AddListener(() => dialogue.StartCoroutine(EndTalk(dialogue, cover, wave)));
        WhenArrives(prisoner.transform, safe, () => { if (waveLeft <= 0) UIManager.instance?.LevelCompleted(1f); });
    }

    /// <summary>A gang member kept out of the level until <see cref="EndTalk"/> sends him in, hostile from the start.</summary>
    private static MyDamageManager Ambusher(LevelBuilder b, Vector3 p, float yaw, int variant)
    {
        var g = EnemyPrefabs.Build(b.T, variant, new EnemyPrefabs.GangsterSettings { isObjective_Count = true });
        g.transform.SetPositionAndRotation(p, Vec.Euler(0, yaw, 0));
        g.Built<GangsterAI>().noticeOnStart = true; // he comes in knowing where the player is
        g.SetActive(false);
        return g.Built<MyDamageManager>();
    }

    /// <summary>
    /// Lets the last line be read, closes the conversation, hands the controls back and sends the second wave in; the
    /// prisoner stays where he is until it is down.
    /// </summary>
    private static System.Collections.IEnumerator EndTalk(TalkingPanelContoller dialogue, LevelInGameObjectiveHandler next, MyDamageManager[] wave)
    {
        var line = dialogue.conversationTexts[^1];
        yield return Wait.Seconds(TalkingPanelContoller.StartDelay + line.Length * TalkingPanelContoller.CharDelay + 1.5f);
        Controls(true);
        next.gameObject.SetActive(true);
        foreach (var g in wave) g.gameObject.SetActive(true);
        dialogue.gameObject.SetActive(false);   // last: switching it off ends this sequence
    }
}
