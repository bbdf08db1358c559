using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Draws and hides the melee weapon of the character's <see cref="MeleeManager"/>.</summary>
public class DrawHideMeleeWeapons : DrawHideWeapons
{
    [NonSerialized] private MeleeManager? _melee;
    private MeleeManager? Melee => _melee != null ? _melee : (_melee = GetComponentInParent<MeleeManager>());

    protected override Component? CurrentWeapon => Melee.Live()?.CurrentWeapon.Live();
    protected override Transform? Handler => Melee.Live()?.Handler;
    protected override Vector3 HolsterPosition(Component weapon) => ((MeleeWeapon)weapon).HolsterPosition;
    protected override Vector3 HolsterEuler(Component weapon) => ((MeleeWeapon)weapon).HolsterEuler;

    /// <summary>Only a character with a melee manager has melee weapons to draw.</summary>
    public override bool CanDrawImmediately() => Melee.Live() != null && base.CanDrawImmediately();
}
