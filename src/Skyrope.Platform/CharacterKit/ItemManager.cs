using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A character's inventory: the items carried and the equip areas that hold the ready ones. Opening and closing it
/// is announced (the game may pause or show its camera).
/// </summary>
public sealed class ItemManager : Component
{
    public List<Item> Items = new();
    /// <summary>The character's equip areas (the ones below this object when empty).</summary>
    public List<EquipArea> EquipAreas = new();
    /// <summary>True when opened, false when closed.</summary>
    public SceneEvent<bool> onOpenCloseInventory = new();

    [NonSerialized] private bool _open;

    public bool IsOpen => _open;

    protected internal override void OnCreated()
    {
        if (EquipAreas.Count == 0) Object.GetComponentsInChildren(EquipAreas, true);
    }

    /// <summary>The first equip area, or null.</summary>
    public EquipArea? MainArea => EquipAreas.Count > 0 ? EquipAreas[0] : null;

    /// <summary>Carries an item; with <paramref name="toArea"/> it also goes into the first equip area's first free slot.</summary>
    public void AddItem(Item item, bool toArea = true)
    {
        if (item == null) return;
        Items.Add(item);
        if (toArea) MainArea.Live()?.AddItemToSlot(item);
    }

    public bool HasItem(int id)
    {
        foreach (var i in Items) if (i.Id == id) return true;
        return false;
    }

    public void OpenCloseInventory(bool open)
    {
        if (_open == open) return;
        _open = open;
        onOpenCloseInventory.Invoke(open);
    }
}
