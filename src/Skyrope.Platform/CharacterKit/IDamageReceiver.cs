using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Anything that takes damage records: health controllers, and the game's own hit boxes and targets.</summary>
public interface IDamageReceiver
{
    void TakeDamage(DamageRecord damage);
}
