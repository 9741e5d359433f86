/*
 * Sorts levels by mission for LevelHandler.levelType; the numbers are written out, so members can
 * be reordered freely, while renumbering one changes what a saved number means.
 */
namespace Cellblock.Gameplay;

/// <summary>The mission kind of a level.</summary>
public enum LevelType
{
    ChangeClothesAndGoToPrison = 0,
    SaveBluePrisoner = 1,
    KillPrisonerGetPickLocker = 2,
    GetGunTurnOffLaser = 3,
    KillTwoGuardEscapeThroughDoor = 4,
    TurnOffCameraExitDoor = 5,
    KillGuardGetMap = 6,
    TurnOffCamerasFightGuardsAndExitDoor = 7,
    TalkToInformantGetPoliceLocation = 8,
    GetMapFromGangLeader = 9,
    FreeTwoPrisoners = 10,
    Kill4EnemyDisableLaser = 11,
    TwoWorkoutLevel = 12,
    PunchWorkoutLevel = 13,
}
