using System.Numerics;
using Cellblock.Platform;
using Cellblock.UiKit;
using static Cellblock.Levels.EarlyKit;

namespace Cellblock.Levels;

public static partial class LevelCatalog
{
    /// <summary>
    /// Level 4, the storeroom: find the pistol among the shelves, take down the guard at the laser switch, switch the
    /// grid off and leave through the north door before the clock runs out. Touching a beam fails the mission.
    /// </summary>
    public static void Level04(LevelBuilder b)
    {
        b.Room(new Vector3(0, 0, 0), 5, 22, 3.6f, LevelBuilder.Concrete, doorWest: -3f, doorEast: 8f, doorNorth: 0f);
        b.Room(new Vector3(-6.5f, 0, -3), 8, 8, 3.6f, LevelBuilder.Bricks, doorEast: 0f);
        b.Room(new Vector3(6f, 0, 8), 7, 7, 3.6f, LevelBuilder.Concrete, doorWest: 0f);
        // the loading bay behind the north door is floored in steel plate; a drain grate crosses the corridor
        LevelBuilder.MarkMetal(b.Room(new Vector3(0, 0, 14), 4, 6, 3.6f, LevelBuilder.Concrete, LevelBuilder.CheckerPlate, doorSouth: 0f));
        b.MetalFloor("DrainGrate", new Vector3(0, 0, -4.5f), 5f, 0.7f);
        b.Spawn(new Vector3(0, 0, -7.5f), 0f);
        Light(b, new Vector3(0, 3f, -6), 8f, "#FFE8C8");
        Light(b, new Vector3(-8f, 2.8f, -5), 6f, "#FFD9A0", 1.1f);
        Light(b, new Vector3(0, 3f, 9.5f), 5f, "#FF6060", 0.9f);

        // storeroom shelves stacked with boxes; the pistol lies on the floor at the back
        for (int i = 0; i < 3; i++)
        {
            float z = -6f + i * 2.6f;
            b.Box("Shelf", new Vector3(-6.2f, 1.1f, z), new Vector3(3.2f, 2.2f, 0.6f), Shelf);
            b.Box("Boxes", new Vector3(-6.8f, 2.45f, z), new Vector3(1.2f, 0.5f, 0.5f), Cardboard, false);
            b.Box("Boxes", new Vector3(-5.4f, 1.4f, z + 0.05f), new Vector3(0.9f, 0.5f, 0.45f), Cardboard, false);
        }
        b.Box("Crate", new Vector3(-3.5f, 0.5f, 0.2f), new Vector3(1f, 1f, 1f), LevelBuilder.Wood);
        b.Box("Crate", new Vector3(-9.8f, 0.4f, -6.3f), new Vector3(0.8f, 0.8f, 0.8f), LevelBuilder.Wood);
        var gun = b.GunPickup(new Vector3(-9.4f, 0.6f, 0f));

        // switch room: the control box on the east wall and a desk
        b.Box("ControlBox", new Vector3(9.2f, 1.3f, 8f), new Vector3(0.4f, 1.2f, 1.4f), LevelBuilder.Steel);
        var lamp = b.Box("SwitchLamp", new Vector3(8.98f, 1.7f, 8f), new Vector3(0.05f, 0.2f, 0.2f), new Material(Color.Hex("#FF3030")) { emission = Color.Hex("#FF2020"), unlit = true }, false);
        b.Box("Desk", new Vector3(4.5f, 0.4f, 10.6f), new Vector3(1.8f, 0.8f, 0.8f), Desk);
        b.Box("Lockers", new Vector3(6.5f, 1f, 11.2f), new Vector3(2f, 2f, 0.5f), LevelBuilder.Steel);
        b.Enemy(new Vector3(6f, 0, 10f), 180f, 3, new[] { new Vector3(4.5f, 0, 9.8f), new Vector3(8f, 0, 6f) }, null, GuardShirt, GuardPants);

        // the laser grid across the corridor before the north door
        var grid = LaserGrid(b, new Vector3(0, 0, 9.8f), 4.6f, true, 0.35f, 0.95f, 1.55f, 2.15f);
        b.Box("Sign", new Vector3(0, 2.9f, 10.8f), new Vector3(1.6f, 0.35f, 0.05f), new Material(Color.Hex("#FFC83D")) { emission = Color.Hex("#403010") }, false);

        var first = b.Objective("A laser grid blocks the way out. Find the pistol in the storeroom first - a guard watches the laser switch.", 1f, atStart: true);
        var second = b.Objective("Armed. Now get into the switch room across the corridor and switch the lasers off.", 0.5f);
        var third = b.Objective("The grid is down. Get out through the north door before time runs out!", 0.5f);

        var exit = b.Exit(new Vector3(0, 1f, 15.5f), new Vector3(3f, 2f, 2f));
        var zone = Zone(b, "SwitchZone", new Vector3(8.2f, 1f, 8f), new Vector3(1.6f, 2f, 2.2f), visible: true);
        var toGun = Arrow(b, gun.transform, true);
        var toSwitch = Arrow(b, zone.transform);
        var toExit = Arrow(b, exit.transform);
        bool armed = false;
        OnGunTaken(gun, () => { armed = true; Advance(first, second); Guide(toGun, toSwitch); });

        var panels = Panels(b);
        bool off = false;
        var sw = Ui.Button(panels, "LaserSwitchButton", "SWITCH LASERS OFF", 0, 250, 560, 110, Ui.Palette.Bad, null, 0.5f, 0f, Key.Space);
        sw.onClick.AddListener(() =>
        {
            if (off) return;
            off = true;
            grid.SetActive(false);
            lamp.Built<MeshRenderer>().material = new Material(Color.Hex("#3FBF5F")) { emission = Color.Hex("#20A040"), unlit = true };
            sw.gameObject.SetActive(false);
            Advance(second, third);
            Guide(toSwitch, toExit);
            Cellblock.Audio.AudioManager.instance?.Play_Trigger_Hit_Audio();
        });
        sw.gameObject.SetActive(false);
        // the switch answers only once the player is armed, as the first objective asks
        zone.onEnter.AddListener(() =>
        {
            if (off) return;
            if (!armed) { Toast.Show("Get the pistol from the storeroom first."); return; }
            sw.gameObject.SetActive(true);
        });
        zone.onExit.AddListener(() => sw.gameObject.SetActive(false));
    }
}
