using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.characters;

/// <summary>Something whose health is kept by the leader's own script rather than by the NPC health component.</summary>
public interface ILeaderHealth
{
    void DecreaseLeaderHealth(int decreaseHp);
}
