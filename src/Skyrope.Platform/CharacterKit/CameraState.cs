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

    /// <summary>A separate state with the same values.</summary>
    public CameraState Copy() => (CameraState)MemberwiseClone();

    public override string ToString() => $"{Name} ({Distance:0.#} m, fov {FieldOfView:0})";
}

/// <summary>The named states of a third-person camera (a data asset, so several cameras can share one list).</summary>
public sealed class CameraStateList : DataAsset
{
    public const string Default = "Default";
    public const string Strafing = "Strafing";
    public const string Aiming = "Aiming";

    private static readonly object Gate = new();
    private static readonly List<CameraState> Added = new();

    public List<CameraState> States = new();

    /// <summary>The first state of that name, or null.</summary>
    public CameraState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Adds a state to every list <see cref="CreateDefault"/> makes from now on, after the kit's own; a state of a name
    /// already there (the kit's or one added before) is replaced. Each list gets its own copy, as lists are shared records.
    /// </summary>
    public static void AddDefault(CameraState state)
    {
        lock (Gate)
        {
            Added.RemoveAll(s => s.Name == state.Name);
            Added.Add(state.Copy());
        }
    }

    /// <summary>The kit's states (on foot, strafing, aiming) followed by those added with <see cref="AddDefault"/>.</summary>
    public static CameraStateList CreateDefault()
    {
        var list = new CameraStateList { Name = "DefaultCameraStates" };
        list.States.AddRange(new[]
        {
            new CameraState(Default, 3.6f, 1.55f, 0.25f, 60f, 10f),
            new CameraState(Strafing, 3.2f, 1.6f, 0.45f, 60f, 6f),
            new CameraState(Aiming, 1.7f, 1.62f, 0.55f, 45f, 16f) { SensitivityX = 0.12f, SensitivityY = 0.1f, MinPitch = -55f },
        });
        lock (Gate)
        {
            foreach (var state in Added)
            {
                list.States.RemoveAll(s => s.Name == state.Name);
                list.States.Add(state.Copy());
            }
        }
        return list;
    }
}
