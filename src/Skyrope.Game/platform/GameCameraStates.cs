using Skyrope.Platform.CharacterKit;

namespace Skyrope.Game.platform;

/// <summary>
/// The game's camera states beyond the kit's (on foot, strafing, aiming): the rope swing, the laser, building
/// climbs, finishers, combos and boarding, with their framing.
/// </summary>
public static class GameCameraStates
{
    public const string WebSwing = "WebSwing";
    public const string LaserAttack = "LaserAttack";
    public const string Building = "Building";
    public const string DeadlyAttack01 = "DeadlyAttack01";
    public const string ComboFight = "ComboFight";
    public const string Boarding = "Brenlo_Boarding";

    /// <summary>Adds the game's states to every camera that is given no list of its own.</summary>
    public static void Register()
    {
        CameraStateList.AddDefault(new CameraState(WebSwing, 5.2f, 1.5f, 0f, 72f, 4f) { MinPitch = -50f, MaxPitch = 75f });
        CameraStateList.AddDefault(new CameraState(LaserAttack, 2.4f, 1.7f, 0.7f, 55f, 8f));
        CameraStateList.AddDefault(new CameraState(Building, 6.5f, 2.4f, 0f, 62f, 5f) { MinPitch = -60f });
        CameraStateList.AddDefault(new CameraState(DeadlyAttack01, 4.6f, 1.2f, -0.7f, 66f, 8f));
        CameraStateList.AddDefault(new CameraState(ComboFight, 4.3f, 1.5f, 0.2f, 63f, 8f));
        CameraStateList.AddDefault(new CameraState(Boarding, 4.8f, 1.8f, 0f, 60f, 5f));
    }
}
