namespace Skyrope.Platform.CharacterKit;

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
