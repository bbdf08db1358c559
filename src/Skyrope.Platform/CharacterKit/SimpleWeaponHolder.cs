using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A weapon shown on the body while it is not in use: equipping switches the holder's copy off and the weapon in
/// the hand on, unequipping the other way round. Each switch announces itself.
/// </summary>
public class SimpleWeaponHolder : Component
{
    /// <summary>The copy on the body (a sword on the back).</summary>
    public SceneObject? Holder;
    /// <summary>The weapon in the hand.</summary>
    public SceneObject? Weapon;
    /// <summary>Start with the weapon in the hand.</summary>
    public bool EquipOnStart;
    public SceneEvent onEnableHolder = new();
    public SceneEvent onDisableHolder = new();
    public SceneEvent onEnableWeapon = new();
    public SceneEvent onDisableWeapon = new();

    [NonSerialized] private bool _equipped;

    public bool IsEquipped => _equipped;

    protected internal override void OnFirstActive()
    {
        if (EquipOnStart) EquipWeaponImmediately();
        else UnequipWeaponImmediately();
    }

    public void EquipWeaponImmediately()
    {
        SetActiveHolder(false);
        SetActiveWeapon(true);
        _equipped = true;
    }

    public void UnequipWeaponImmediately()
    {
        SetActiveHolder(true);
        SetActiveWeapon(false);
        _equipped = false;
    }

    public void SetActiveHolder(bool active)
    {
        if (Holder != null) Holder.SetActive(active);
        (active ? onEnableHolder : onDisableHolder).Invoke();
    }

    public void SetActiveWeapon(bool active)
    {
        if (Weapon != null) Weapon.SetActive(active);
        (active ? onEnableWeapon : onDisableWeapon).Invoke();
    }
}
