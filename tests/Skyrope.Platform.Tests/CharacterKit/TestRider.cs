using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Tests.CharacterKit;

/// <summary>A vehicle rider the test seats and unseats by hand.</summary>
public sealed class TestRider : Component, IVehicleRider
{
    public bool available = true;
    public bool onAction;

    public bool IsAvailable => available;
    public bool IsOnAction => onAction;
}
