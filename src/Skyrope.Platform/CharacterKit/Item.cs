using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>What kind of thing an item is.</summary>
public enum ItemKind { MeleeWeapon, ShooterWeapon, Throwable, Consumable, Other }

/// <summary>Something a character can carry: an id (items with the same id are copies of one thing), a name and its object.</summary>
[Serializable]
public sealed class Item
{
    public int Id;
    public string Name = "";
    public ItemKind Kind = ItemKind.Other;
    /// <summary>The object that is the item in the world (a weapon carries its weapon component).</summary>
    public SceneObject? Object;
    public int Amount = 1;

    public override string ToString() => Name.Length > 0 ? $"{Name} ({Id})" : $"item {Id}";
}
