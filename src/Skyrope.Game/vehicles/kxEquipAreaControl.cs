using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>Keeps an item in one slot of an equip area only: picking it into a slot empties every other slot holding it.</summary>
public sealed class kxEquipAreaControl : Component
{
    public EquipArea? area;

    [NonSerialized] private EquipArea? _listening;

    protected override void OnFirstActive()
    {
        if (area == null) return;
        area.ItemPicked -= OnPickUpItem;
        area.ItemPicked += OnPickUpItem;
        _listening = area;
    }

    protected override void OnDestroyed()
    {
        if (_listening != null) _listening.ItemPicked -= OnPickUpItem;
        _listening = null;
    }

    private void OnPickUpItem(EquipArea equipArea, EquipSlot slot)
    {
        if (slot.Item is not { } item) return;
        for (int i = 0; i < equipArea.Slots.Count; i++)
        {
            var other = equipArea.Slots[i];
            if (ReferenceEquals(other, slot) || other.Item == null || other.Item.Id != item.Id) continue;
            equipArea.RemoveItemFromSlot(i);
        }
    }
}
