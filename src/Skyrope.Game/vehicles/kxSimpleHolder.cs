using Skyrope.Platform.CharacterKit;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The kit's weapon holder with the weapon in the hand from the start unless <see cref="equipOnStart"/> is off
/// (then it starts on the body). Equipping shows the weapon in the hand and hides the holder's copy on the body,
/// unequipping the other way round, each switch announced by its enable / disable event.
/// </summary>
public class kxSimpleHolder : SimpleWeaponHolder
{
    public bool equipOnStart = true;

    protected override void OnFirstActive()
    {
        EquipOnStart = equipOnStart;
        base.OnFirstActive();
    }

    public void EquipWeaponImmediatly() => EquipWeaponImmediately();

    public void UnequipWeaponImmediatly() => UnequipWeaponImmediately();
}
