using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>A marker designers put on objects that deal heavy blows; it has no data and does nothing by itself.</summary>
public sealed class CustomStrongDamage : Component
{
}
