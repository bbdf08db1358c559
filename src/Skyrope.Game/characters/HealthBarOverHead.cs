using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>
/// Keeps an enemy's health bar just over its own head: when first active it sits <see cref="gap"/> metres above
/// the top of the owner's humanoid body, whatever that body's height. Owners without a humanoid body (a
/// helicopter) keep the bar where the template put it.
/// </summary>
public sealed class HealthBarOverHead : Component
{
    public float gap = 0.08f;

    protected override void OnFirstActive()
    {
        var owner = Transform.Parent;
        var body = owner != null ? owner.Object.GetComponentInChildren<Humanoid>(includeInactive: true) : null;
        if (body == null) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, body.Height + gap, p.Z);
    }
}
