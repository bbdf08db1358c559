using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.Tests;

/// <summary>Shows whether the move direction points up this frame.</summary>
public sealed class MoveProbe : Component
{
    public bool up;

    protected override void OnFrame() => up = Input.Actions[ActionNames.Move].Value.Y > 0.5f;
}
