namespace Skyrope.Platform.CharacterKit;

/// <summary>How a character turns while it moves.</summary>
public enum LocomotionType
{
    /// <summary>Turns toward where it goes; strafes (faces the camera) while the strafe flag is set.</summary>
    FreeWithStrafe = 0,
    /// <summary>Always faces the camera's direction and steps sideways and back.</summary>
    OnlyStrafe = 1,
    /// <summary>Always turns toward where it goes; the strafe flag is ignored.</summary>
    OnlyFree = 2,
}

/// <summary>Speeds of one way of moving, in metres per second, and how fast the character turns (degrees per second).</summary>
[Serializable]
public sealed class MovementSpeed
{
    public float WalkSpeed = 2.2f;
    public float RunningSpeed = 6f;
    public float SprintSpeed = 9f;
    public float RotationSpeed = 900f;
    /// <summary>Without a sprint or run request the character walks (input strength then only picks walk or idle).</summary>
    public bool WalkByDefault;

    public MovementSpeed() { }

    public MovementSpeed(float walk, float run, float sprint, float rotation)
    {
        WalkSpeed = walk;
        RunningSpeed = run;
        SprintSpeed = sprint;
        RotationSpeed = rotation;
    }
}

/// <summary>
/// Something on a character that takes over its capsule for a while (a vehicle seat holds a seated capsule).
/// While <see cref="HoldsCapsule"/> is true the motor leaves the capsule's height and centre alone.
/// </summary>
public interface ICapsuleHolder
{
    bool HoldsCapsule { get; }
}
