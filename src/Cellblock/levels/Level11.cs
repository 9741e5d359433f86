using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.UiKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>Seconds the cell-door lock gives the picker.</summary>
    public const float CellLockTime = 35f;
    /// <summary>Seconds the freeing cutscene lasts unless skipped.</summary>
    public const float FreeingCutsceneTime = 6f;

    /// <summary>
    /// Level 11, C block: two friends are locked in facing cells. The west cell opens with its door code, the east one
    /// only to a lock pick (it lies on the guard's desk). With both doors open the cutscene shows the chosen
    /// character sending them off, and both prisoners run out; the player follows them to the block's gate.
    /// </summary>
    public static void Level11(LevelBuilder b)
    {
        var block = new Material(Color.Hex("#A8A090"), "c block") { pattern = SurfacePattern.Bricks, patternScale = 3f };
        var cell = new Material(Color.Hex("#8C8478"), "cell wall") { pattern = SurfacePattern.Concrete, patternScale = 2f };
        b.Room(new Vector3(0, 0, -3.5f), 6, 7, 3.2f, LevelBuilder.Concrete, doorNorth: 0);                       // gate room
        b.Room(new Vector3(0, 0, 9), 14, 18, 4.6f, block, LevelBuilder.FloorTiles, doorSouth: 0, doorWest: 1f, doorEast: 1f);
        b.Room(new Vector3(-9, 0, 10), 4, 5, 3f, cell, LevelBuilder.Concrete, doorEast: 0);                        // keypad cell
        b.Room(new Vector3(9, 0, 10), 4, 5, 3f, cell, LevelBuilder.Concrete, doorWest: 0);                         // lock cell
        b.Spawn(new Vector3(0, 0, 3.5f), 0f);
        // the drain channel between the two cell doors, under a steel grating
        b.MetalFloor("DrainChannel", new Vector3(0, 0, 10f), 10.6f, 1.1f);

        // the block: upper tier walkway, railings, the guard's desk with the lock pick, more (closed) cell fronts
        // the tier is a ceiling to whoever walks under it: the camera stays below it instead of rising over it and
        // showing its top in place of the player
        var tier = b.Box("Tier", new Vector3(0, 2.6f, 16.4f), new Vector3(14f, 0.2f, 3f), LevelBuilder.Concrete, false);
        Ceilings.Add(tier);
        b.Box("Railing", new Vector3(0, 3.15f, 14.95f), new Vector3(14f, 0.08f, 0.08f), LevelBuilder.Steel, false);
        for (int i = 0; i < 6; i++)
            b.Box("RailPost", new Vector3(-6.5f + i * 2.6f, 2.925f, 14.95f), new Vector3(0.06f, 0.45f, 0.06f), LevelBuilder.Steel, false);
        for (int i = 0; i < 5; i++)
            b.Box("CellFront", new Vector3(-5.2f + i * 2.6f, 1.3f, 17.8f), new Vector3(2.2f, 2.6f, 0.08f), LevelBuilder.Bars);
        b.Box("GuardDesk", new Vector3(4.5f, 0.45f, 3.2f), new Vector3(2f, 0.9f, 1f), LevelBuilder.Wood);
        b.Box("Chair", new Vector3(4.5f, 0.3f, 2.2f), new Vector3(0.6f, 0.6f, 0.6f), LevelBuilder.Steel);
        var lockPick = LockPickPickup(b, new Vector3(3.2f, 0.6f, 2.2f));
        b.Lamp(new Vector3(-4f, 4.2f, 10f), 8f);
        b.Lamp(new Vector3(4f, 4.2f, 10f), 8f);
        foreach (var x in new[] { -10f, 10f })
        {
            b.Box("CellBunk", new Vector3(x, 0.45f, 11.6f), new Vector3(1.8f, 0.3f, 0.8f), LevelBuilder.Wood);
            b.Box("CellToilet", new Vector3(x + Math.Sign(x) * 0.6f, 0.35f, 8.2f), new Vector3(0.5f, 0.7f, 0.5f), LevelBuilder.Steel);
        }

        // the two prisoners and where they run
        var runA = Marker(b, "RunOutA", new Vector3(-0.8f, 0, -4.5f));
        var runB = Marker(b, "RunOutB", new Vector3(0.8f, 0, -4.5f));
        var westPrisoner = PrisonerPrefabs.Prisoner(b.T, new Vector3(-9.6f, 0, 10f), 90f, 1, runA);
        var eastPrisoner = PrisonerPrefabs.Prisoner(b.T, new Vector3(9.6f, 0, 10f), -90f, 2, runB);

        // cell doors: the west one swings open on the right code, the east one's opening volume stays off until the lock is picked
        var westDoor = MiddleKit.SlidingDoor(b, "WestCellDoor", new Vector3(-7f, 0, 10f), 90f);
        westDoor.gameObject.SetActive(false);
        var eastDoor = MiddleKit.SlidingDoor(b, "EastCellDoor", new Vector3(7f, 0, 10f), -90f);
        var eastZone = eastDoor.Built<Collider>();
        b.handler.doorsColliders = new[] { eastZone };

        var canvas = MiddleKit.PanelCanvas(b);
        var pad = MechanicsPanels.BuildKeypad(canvas, "CellKeypad");
        pad.gameObject.SetActive(false);
        var padEvents = pad.gameObject.AddComponent<OnEnableDisable>();
        padEvents.onEnable_Event.AddListener(() => MiddleKit.Controls(false));
        padEvents.onDisable_Event.AddListener(() => MiddleKit.Controls(true));
        var pick = MechanicsPanels.BuildLock(canvas, "CellLock", 4, CellLockTime, 500);
        pick.progress = b.ctx.progress;
        pick.parent.SetActive(false);
        var lockEvents = pick.parent.AddComponent<OnEnableDisable>();
        lockEvents.onEnable_Event.AddListener(() => MiddleKit.Controls(false));
        lockEvents.onDisable_Event.AddListener(() => MiddleKit.Controls(true));

        bool westOpen = false, eastOpen = false, lockShown = false;
        b.Box("CellKeypadBox", new Vector3(-6.79f, 1.3f, 11.6f), new Vector3(0.1f, 0.4f, 0.3f), new Material(Color.Hex("#C9A43A"), "keypad") { emission = Color.Hex("#40300A") }, false);
        b.Checkpoint("KeypadZone", new Vector3(-6.2f, 1f, 11.8f), new Vector3(1.2f, 2f, 1.2f), () =>
        {
            if (!westOpen) pad.gameObject.SetActive(true);
        });
        b.Checkpoint("LockZone", new Vector3(6.1f, 1f, 10f), new Vector3(1.2f, 2f, 1.8f), () =>
        {
            if (eastOpen || lockShown) return;
            if (lockPick.ActiveSelf) { Toast.Show("Locked. You need the lock pick from the guard's desk."); return; }
            lockShown = true;
            pick.parent.SetActive(true);
        });

        // the cutscene: a camera on the chosen character's double waving the two out, with a skip button
        var cut = new GameObject("FreeingCutscene", b.T);
        cut.SetActive(false);
        var stage = new Vector3(0, 0, 8f);
        var doubles = new GameObject[PlayerCharacters.Looks.Length];
        for (int i = 0; i < doubles.Length; i++)
        {
            doubles[i] = MiddleKit.Figure(b, "CutscenePlayer" + (i + 1), MiddleKit.PlayerLook(i), stage, 180f, cut.transform);
            doubles[i].SetActive(false);
        }
        var director = cut.AddComponent<CutScenePlayerOnOff>();
        director.players_CutsScene = doubles;
        director.setup = b.ctx.setup;
        // the game manager's list of level 11 cutscene figures, filled as the level starts (before the character is placed)
        b.OnStart(() => { if (GameManager.instance != null) GameManager.instance.level_11_CutscenePlayers = doubles; });
        var cam = MiddleKit.FixedCamera(b, "CutsceneCamera", new Vector3(3.2f, 2.4f, 13.5f), stage + new Vector3(0, 1.1f, -1f), 50f, true, 3);
        cam.transform.SetParent(cut.transform, true);
        var bars = Ui.Stretch(canvas, "CutsceneBars");
        bars.SetActive(false);
        Ui.Panel(bars.transform, "TopBar", 0, 0, 1920, 120, Color.black, 0.5f, 1f, 0).rectTransform.pivot = new Vector2(0.5f, 1f);
        Ui.Panel(bars.transform, "BottomBar", 0, 0, 1920, 120, Color.black, 0.5f, 0f, 0).rectTransform.pivot = new Vector2(0.5f, 0f);
        Ui.Label(bars.transform, "Caption", "\"Go, go! Out through the gate!\"", 0, 60, 1400, 80, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 0.5f, 0f);
        var toExit = Marker(b, "GateMark", new Vector3(0, 0, -3.5f));
        var exit = b.Exit(new Vector3(0, 1f, -4.2f), new Vector3(3f, 2f, 2f));
        exit.SetActive(false);
        var guide = PrisonerPrefabs.Guidance(b.T, toExit, false);
        var follow = b.Objective("Both are out! Follow them to the gate.", 0.3f);
        var playerSpot = Marker(b, "AfterCutscene", stage);

        bool cutDone = false;
        void EndCutscene()
        {
            if (cutDone) return;
            cutDone = true;
            var gm = GameManager.instance;
            if (gm != null && gm.activePlayer != null)
            {
                gm.activePlayer.SetActive(true);
                gm.SetPlayerSpawn(playerSpot);
            }
            MiddleKit.Controls(true);
            exit.SetActive(true);
            guide.gameObject.SetActive(true);
            follow.gameObject.SetActive(true);
            bars.SetActive(false);
            cut.SetActive(false);
        }
        Ui.Button(bars.transform, "SkipCutscene", "SKIP", -40, -20, 220, 80, Ui.Palette.Neutral, () =>
        {
            UIManager.instance?.OnCutsceneSkip();
            EndCutscene();
        }, 1f, 1f, Key.None, 34);

        System.Collections.IEnumerator PlayCutscene()
        {
            // the panels close and the doors finish opening first, so the prisoners find their way out
            while (pick.parent.ActiveSelf || pad.gameObject.ActiveSelf) yield return null;
            yield return Wait.Seconds(MiddleKit.OpenSeconds);
            var gm = GameManager.instance;
            MiddleKit.Controls(false);
            playerSpot.rotation = Vec.Euler(0, 180f, 0);
            if (gm != null && gm.activePlayer != null) gm.activePlayer.SetActive(false);
            cut.SetActive(true);
            bars.SetActive(true);
            westPrisoner.SetDestinationtRuning();
            eastPrisoner.SetDestinationtRuning();
            float t = 0f;
            while (!cutDone && t < FreeingCutsceneTime) { t += Time.deltaTime; yield return null; }
            EndCutscene();
        }
        void Opened()
        {
            if (!westOpen || !eastOpen) return;
            b.handler.StartCoroutine(PlayCutscene());
        }

        pad.onCorrectCodeEntered.AddListener(() =>
        {
            if (westOpen) return;
            westOpen = true;
            MiddleKit.Open(westDoor);
            pad.StartCoroutine(ClosePanel(pad.gameObject, 1.2f));
            Opened();
        });
        pick.OnUnlock_Successfully_Event.AddListener(() =>
        {
            if (eastOpen) return;
            eastOpen = true;
            // the door itself opens through its volume, which the level's lock hook switches back on
            Opened();
        });

        // guidance: the lock pick first, then the keypad, then the lock
        var toPick = PrisonerPrefabs.Guidance(b.T, lockPick.transform);
        var toKeypad = PrisonerPrefabs.Guidance(b.T, Marker(b, "KeypadMark", new Vector3(-6.2f, 0, 11.8f)), false);
        var toLock = PrisonerPrefabs.Guidance(b.T, Marker(b, "LockMark", new Vector3(6.1f, 0, 10f)), false);
        var pickEvents = lockPick.AddComponent<OnEnableDisable>();
        pickEvents.onDisable_Event.AddListener(() =>
        {
            toPick.gameObject.SetActive(false);
            (westOpen ? toLock : toKeypad).gameObject.SetActive(!eastOpen || !westOpen);
        });
        pad.onCorrectCodeEntered.AddListener(() =>
        {
            toKeypad.gameObject.SetActive(false);
            if (!eastOpen && !lockPick.ActiveSelf) toLock.gameObject.SetActive(true);
        });
        pick.OnUnlock_Successfully_Event.AddListener(() => toLock.gameObject.SetActive(false));

        b.Objective("Free both prisoners of C block: the west cell has a door code, the east cell needs the lock pick from the guard's desk.", 0.8f, atStart: true);
    }

    private static Transform Marker(LevelBuilder b, string name, Vector3 p)
    {
        var t = new GameObject(name, b.T).transform;
        t.position = p;
        return t;
    }

    /// <summary>A lock pick lying on the floor, tagged so the character picks it up by walking over it.</summary>
    private static GameObject LockPickPickup(LevelBuilder b, Vector3 p)
    {
        var go = new GameObject("LockPick", b.T) { tag = "LockPicker" };
        go.transform.position = p;
        LevelColliders.Trigger(go, new Vector3(1f, 1.2f, 1f));
        var spin = new GameObject("Spin", go.transform);
        spin.AddComponent<Spinner>();
        var metal = new Material(Color.Hex("#D8DCE2"), "pick") { gloss = 0.9f, emission = Color.Hex("#202830") };
        var shaft = new GameObject("Shaft", spin.transform);
        shaft.transform.localScale = new Vector3(0.03f, 0.03f, 0.4f);
        var r = shaft.AddComponent<MeshRenderer>(); r.shape = PrimitiveShape.Cube; r.material = metal;
        var handle = new GameObject("Handle", spin.transform);
        handle.transform.localPosition = new Vector3(0, 0, -0.22f); handle.transform.localScale = new Vector3(0.08f, 0.05f, 0.12f);
        var hr = handle.AddComponent<MeshRenderer>(); hr.shape = PrimitiveShape.Cube; hr.material = new Material(Color.Hex("#8A2E2E"), "pick handle");
        var glow = new GameObject("Glow", go.transform);
        glow.transform.localPosition = new Vector3(0, -0.45f, 0); glow.transform.localScale = new Vector3(0.9f, 0.02f, 0.9f);
        var gl = glow.AddComponent<MeshRenderer>(); gl.shape = PrimitiveShape.Cylinder; gl.castShadows = false;
        gl.material = new Material(Color.Hex("#FFC83D66"), "pick glow") { emission = Color.Hex("#FFC83D"), unlit = true };
        return go;
    }
}
