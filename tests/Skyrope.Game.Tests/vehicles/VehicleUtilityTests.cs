/*
 * Checks two item components in a running engine: a holder that swaps a weapon between body and
 * hand, and an equip area whose slots give up an item when the same one turns up elsewhere. The
 * holder test gets its objects from Holder, switches them on and runs one frame, so start-up has
 * happened before it asserts. The equip-area test joins the control to its area by hand and runs a
 * frame before it adds items.
 */
using Skyrope.Game.vehicles;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

public sealed class VehicleUtilityTests : GameFixture
{
    private static (kxSimpleHolder holder, SceneObject onBody, SceneObject inHand, List<string> events) Holder(bool equipOnStart)
    {
        var rider = new SceneObject("Rider");
        // The rider is off while the component is added, so its fields are set and its listeners
        // attached before the test activates it.
        rider.SetActive(false);
        var onBody = new SceneObject("SwordOnBack", rider.Transform);
        var inHand = new SceneObject("SwordInHand", rider.Transform);
        var h = rider.AddComponent<kxSimpleHolder>();
        h.Holder = onBody;
        h.Weapon = inHand;
        h.equipOnStart = equipOnStart;
        var events = new List<string>();
        h.onEnableHolder.AddListener(() => events.Add("holder on"));
        h.onDisableHolder.AddListener(() => events.Add("holder off"));
        h.onEnableWeapon.AddListener(() => events.Add("weapon on"));
        h.onDisableWeapon.AddListener(() => events.Add("weapon off"));
        return (h, onBody, inHand, events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_simple_holder_starts_as_told_and_switches_weapon_and_holder_with_their_events(bool equipOnStart)
    {
        var (h, onBody, inHand, events) = Holder(equipOnStart);
        h.Object.SetActive(true);
        Engine.Run(1);
        Assert.Equal(equipOnStart, h.IsEquipped);
        Assert.Equal(equipOnStart, inHand.ActiveSelf);
        Assert.Equal(!equipOnStart, onBody.ActiveSelf);

        // Drops what start-up raised. With equipOnStart false the weapon is already put away here,
        // yet the unequip call must still raise both its events, as both cases expect the same
        // four.
        events.Clear();
        h.UnequipWeaponImmediatly();
        Assert.True(onBody.ActiveSelf && !inHand.ActiveSelf && !h.IsEquipped);
        h.EquipWeaponImmediatly();
        Assert.True(!onBody.ActiveSelf && inHand.ActiveSelf && h.IsEquipped);
        Assert.Equal(new[] { "holder on", "weapon off", "holder off", "weapon on" }, events);

        h.Holder = null;                                       // without the object the event still tells
        h.SetActiveHolder(true);
        Assert.Equal("holder on", events[^1]);
    }

    [Fact]
    public void Picking_a_second_copy_of_an_item_into_an_equip_area_empties_the_slot_of_the_first()
    {
        var o = new SceneObject("Hero");
        var area = o.AddComponent<EquipArea>();
        var control = o.AddComponent<kxEquipAreaControl>();
        control.area = area;
        Engine.Run(1);
        var sword = new Item { Id = 7, Name = "Sword", Object = new SceneObject("Sword") };
        var rifle = new Item { Id = 9, Name = "Rifle", Object = new SceneObject("Rifle") };
        area.AddItemToSlot(sword, 0);
        area.AddItemToSlot(rifle, 1);
        // Same Id and Name as the first sword but another instance, so the match cannot rest on
        // the reference. Slot 0 empties, the rifle stays, and a search for Id 7 answers 2.
        area.AddItemToSlot(new Item { Id = 7, Name = "Sword", Object = new SceneObject("Sword2") }, 2);

        Assert.True(area.Slots[0].IsEmpty);
        Assert.Same(rifle, area.Slots[1].Item);
        Assert.Equal("Sword2", area.Slots[2].Item!.Object!.Name);
        Assert.Equal(2, area.IndexOfItem(7));
    }
}
