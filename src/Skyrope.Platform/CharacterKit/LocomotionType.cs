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
