using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>One place of an equip area; an empty slot stands for bare hands.</summary>
[Serializable]
public sealed class EquipSlot
{
    public Item? Item;
    public bool IsEmpty => Item == null || Item.Object == null;
}

/// <summary>
/// A row of equipment slots (weapons). Selecting a slot by index puts its item in the character's hand — a melee
/// weapon into the melee manager, a gun into the shooter manager — and puts the previous one away; an empty slot
/// leaves the hands bare. Items picked into a slot are announced to listeners (the pick-up callback).
/// </summary>
public sealed class EquipArea : Component
{
    public List<EquipSlot> Slots = new();
    /// <summary>The slot selected when the character starts (negative: none).</summary>
    public int StartSlot = -1;

    /// <summary>The index of the newly selected slot.</summary>
    public SceneEvent<int> onEquipItem = new();
    /// <summary>The index of the slot put away.</summary>
    public SceneEvent<int> onUnequipItem = new();
    /// <summary>The index of a slot an item was picked into.</summary>
    public SceneEvent<int> onPickUpItem = new();
    /// <summary>The pick-up callback: the area and the slot an item went into.</summary>
    public event Action<EquipArea, EquipSlot>? ItemPicked;

    [NonSerialized] private int _current = -1;
    [NonSerialized] private bool _started;

    public int CurrentSlotIndex => _current;
    public EquipSlot? CurrentSlot => _current >= 0 && _current < Slots.Count ? Slots[_current] : null;
    public Item? CurrentItem => CurrentSlot?.Item;

    private ThirdPersonMotor? Character => CharacterParts.FindCharacter(this);

    protected internal override void OnFirstActive()
    {
        _started = true;
        // everything but the selected item is put away
        for (int i = 0; i < Slots.Count; i++) Stash(Slots[i].Item);
        if (StartSlot >= 0) SelectSlot(StartSlot);
    }

    /// <summary>
    /// Selects slot <paramref name="index"/>: its item goes into the hand, the previous one is put away. An empty
    /// slot leaves the hands bare; an index outside the slots changes nothing.
    /// </summary>
    public bool SelectSlot(int index)
    {
        if (index < 0 || index >= Slots.Count) return false;
        if (!_started) { StartSlot = index; return true; }
        if (index == _current && !Slots[index].IsEmpty && IsHeld(Slots[index].Item!)) return true;
        int old = _current;
        if (old >= 0 && old < Slots.Count)
        {
            Unequip(Slots[old].Item);
            onUnequipItem.Invoke(old);
        }
        _current = index;
        Equip(Slots[index].Item);
        onEquipItem.Invoke(index);
        return true;
    }

    private bool IsHeld(Item item)
    {
        var o = item.Object;
        return o != null && o.ActiveSelf;
    }

    private void Equip(Item? item)
    {
        var c = Character;
        var melee = c != null ? c.GetComponent<MeleeManager>() : null;
        var shooter = c != null ? c.GetComponent<ShooterManager>() : null;
        var o = item?.Object;
        if (o == null)
        {
            // bare hands
            if (melee != null) melee.SetWeapon(null);
            if (shooter != null) { shooter.SetWeapon(null); shooter.IsAiming = false; }
            return;
        }
        var mw = o.GetComponent<MeleeWeapon>();
        var sw = o.GetComponent<ShooterWeapon>();
        if (mw != null)
        {
            if (shooter != null) { shooter.SetWeapon(null); shooter.IsAiming = false; }
            if (melee != null) melee.SetWeapon(mw);
            Hold(o, melee != null ? melee.Handler : null);
            if (c != null) c.GetComponent<DrawHideMeleeWeapons>().Live()?.OnEquipped();
        }
        else if (sw != null)
        {
            if (melee != null) melee.SetWeapon(null);
            if (shooter != null) shooter.SetWeapon(sw);
            Hold(o, shooter != null ? shooter.Handler : null);
            if (c != null) c.GetComponent<DrawHideShooterWeapons>().Live()?.OnEquipped();
        }
        else Hold(o, null);
    }

    private static void Hold(SceneObject o, Transform? handler)
    {
        if (handler != null)
        {
            o.Transform.SetParent(handler, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        o.SetActive(true);
    }

    private void Unequip(Item? item)
    {
        var o = item?.Object;
        if (o == null) return;
        var c = Character;
        if (c != null)
        {
            var melee = c.GetComponent<MeleeManager>();
            var mw = o.GetComponent<MeleeWeapon>();
            if (melee != null && mw != null && melee.CurrentWeapon == mw) melee.SetWeapon(null);
            var shooter = c.GetComponent<ShooterManager>();
            var sw = o.GetComponent<ShooterWeapon>();
            if (shooter != null && sw != null && shooter.CurrentWeapon == sw) { shooter.SetWeapon(null); shooter.IsAiming = false; }
        }
        Stash(item);
    }

    /// <summary>Puts an item's object away under this area, switched off.</summary>
    private void Stash(Item? item)
    {
        var o = item?.Object;
        if (o == null) return;
        if (o.Transform.Parent != Transform) o.Transform.SetParent(Transform, false);
        o.SetActive(false);
    }

    /// <summary>
    /// Puts an item into a slot (the first empty one for a negative index) and announces it. False when there is
    /// no room. Picking into the selected slot equips the item at once.
    /// </summary>
    public bool AddItemToSlot(Item item, int index = -1)
    {
        if (item == null) return false;
        if (index < 0)
        {
            for (int i = 0; i < Slots.Count && index < 0; i++) if (Slots[i].IsEmpty) index = i;
            if (index < 0) { Slots.Add(new EquipSlot()); index = Slots.Count - 1; }
        }
        while (index >= Slots.Count) Slots.Add(new EquipSlot());
        var slot = Slots[index];
        if (index == _current && _started) Unequip(slot.Item);
        else if (slot.Item != null && _started) Stash(slot.Item);
        slot.Item = item;
        if (_started)
        {
            if (index == _current) Equip(item);
            else Stash(item);
        }
        ItemPicked?.Invoke(this, slot);
        onPickUpItem.Invoke(index);
        return true;
    }

    /// <summary>Empties a slot (its item's object stays stashed); emptying the selected slot leaves bare hands.</summary>
    public void RemoveItemFromSlot(int index)
    {
        if (index < 0 || index >= Slots.Count) return;
        var slot = Slots[index];
        if (index == _current) Unequip(slot.Item);
        slot.Item = null;
        if (index == _current) Equip(null);
    }

    /// <summary>The index of the first slot holding an item with that id, or -1.</summary>
    public int IndexOfItem(int id)
    {
        for (int i = 0; i < Slots.Count; i++) if (Slots[i].Item is { } it && it.Id == id && !Slots[i].IsEmpty) return i;
        return -1;
    }
}
