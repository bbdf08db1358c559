/*
 * Tells the base class which gun to move between hand and holster, and at what pose, and ends
 * aiming once it is holstered.
 */
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Draws and hides the gun of the character's <see cref="ShooterManager"/>.</summary>
public class DrawHideShooterWeapons : DrawHideWeapons
{
    [NonSerialized] private ShooterManager? _shooter;
    /// <summary>
    /// A lookup that finds nothing is repeated on the next access.
    /// </summary>
    private ShooterManager? Shooter => _shooter != null ? _shooter : (_shooter = GetComponentInParent<ShooterManager>());

    protected override Component? CurrentWeapon => Shooter.Live()?.CurrentWeapon.Live();
    protected override Transform? Handler => Shooter.Live()?.Handler;
    protected override Vector3 HolsterPosition(Component weapon) => ((ShooterWeapon)weapon).HolsterPosition;
    protected override Vector3 HolsterEuler(Component weapon) => ((ShooterWeapon)weapon).HolsterEuler;

    /// <summary>
    /// Runs before onHide is raised, so listeners find aiming already off; skipped when no gun is
    /// held.
    /// </summary>
    protected override void OnHidden()
    {
        var s = Shooter;
        if (s != null) s.IsAiming = false;
    }
}
