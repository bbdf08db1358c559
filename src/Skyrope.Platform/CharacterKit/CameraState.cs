using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// One way the third-person camera frames its target. States are shared records: the camera reads the live values
/// of its current state every frame, so code that writes a state's <see cref="Smooth"/> (or any value) changes
/// the running camera at once.
/// </summary>
[Serializable]
public sealed class CameraState
{
    public string Name = "Default";
    /// <summary>Metres behind the pivot.</summary>
    public float Distance = 3.5f;
    /// <summary>Height of the pivot above the target's origin (its feet).</summary>
    public float Height = 1.55f;
    /// <summary>Shoulder offset to the right (negative: left).</summary>
    public float RightOffset;
    public float FieldOfView = 60f;
    /// <summary>How quickly the camera catches up with its target and blends into this state (higher is tighter).</summary>
    public float Smooth = 10f;
    /// <summary>Pitch limits in degrees (positive looks down on the target).</summary>
    public float MinPitch = -35f;
    public float MaxPitch = 70f;
    /// <summary>Degrees per unit of look input.</summary>
    public float SensitivityX = 0.18f;
    public float SensitivityY = 0.14f;

    public CameraState() { }

    public CameraState(string name, float distance, float height, float rightOffset, float fieldOfView, float smooth)
    {
        Name = name;
        Distance = distance;
        Height = height;
        RightOffset = rightOffset;
        FieldOfView = fieldOfView;
        Smooth = smooth;
    }

    public override string ToString() => $"{Name} ({Distance:0.#} m, fov {FieldOfView:0})";
}

/// <summary>The named states of a third-person camera (a data asset, so several cameras can share one list).</summary>
public sealed class CameraStateList : DataAsset
{
    public const string Default = "Default";
    public const string Strafing = "Strafing";
    public const string WebSwing = "WebSwing";
    public const string LaserAttack = "LaserAttack";
    public const string Building = "Building";
    public const string Aiming = "Aiming";
    public const string DeadlyAttack01 = "DeadlyAttack01";
    public const string ComboFight = "ComboFight";
    public const string Boarding = "Brenlo_Boarding";

    public List<CameraState> States = new();

    /// <summary>The first state of that name, or null.</summary>
    public CameraState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The game's camera states: on-foot, rope swing, laser, building, aiming, finishers, combos, boarding.</summary>
    public static CameraStateList CreateDefault()
    {
        var list = new CameraStateList { Name = "DefaultCameraStates" };
        list.States.AddRange(new[]
        {
            new CameraState(Default, 3.6f, 1.55f, 0.25f, 60f, 10f),
            new CameraState(Strafing, 3.2f, 1.6f, 0.45f, 60f, 6f),
            new CameraState(WebSwing, 5.2f, 1.5f, 0f, 72f, 4f) { MinPitch = -50f, MaxPitch = 75f },
            new CameraState(LaserAttack, 2.4f, 1.7f, 0.7f, 55f, 8f),
            new CameraState(Building, 6.5f, 2.4f, 0f, 62f, 5f) { MinPitch = -60f },
            new CameraState(Aiming, 1.7f, 1.62f, 0.55f, 45f, 16f) { SensitivityX = 0.12f, SensitivityY = 0.1f, MinPitch = -55f },
            new CameraState(DeadlyAttack01, 4.6f, 1.2f, -0.7f, 66f, 8f),
            new CameraState(ComboFight, 4.3f, 1.5f, 0.2f, 63f, 8f),
            new CameraState(Boarding, 4.8f, 1.8f, 0f, 60f, 5f),
        });
        return list;
    }
}
