namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Something on a character that takes over its capsule for a while (a vehicle seat holds a seated capsule).
/// While <see cref="HoldsCapsule"/> is true the motor leaves the capsule's height and centre alone.
/// </summary>
public interface ICapsuleHolder
{
    bool HoldsCapsule { get; }
}
