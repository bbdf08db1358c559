using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

public static class DamageExtensions
{
    /// <summary>
    /// Hands a damage record to the first receiver on the object or up its parents. False when there is none
    /// (or the object is gone). The record is passed as it is: copy it first if you reuse it.
    /// </summary>
    public static bool ApplyDamage(this SceneObject? target, DamageRecord damage)
    {
        if (target == null || damage == null) return false;
        var receiver = target.GetComponentInParent<IDamageReceiver>();
        if (receiver == null || (receiver is Component c && !c.IsActiveAndEnabled)) return false;
        receiver.TakeDamage(damage);
        return true;
    }

    /// <summary>The health controller of an object or its parents (a character's body part finds its character).</summary>
    public static HealthController? FindHealth(this SceneObject? target) => target == null ? null : target.GetComponentInParent<HealthController>();
}
