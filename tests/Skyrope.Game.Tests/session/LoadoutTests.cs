/*
 * Checks which weapon buttons are shown, and which equipment slot is in hand, when a mission
 * starts and ends. The constructor wires a weapon handler to a hero with three slots and seven
 * named buttons, and Shown() turns the visible buttons into one string for comparison. Tests
 * assign the mission types, raise the start event through StartMission and then read the result.
 */
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class LoadoutTests : GameFixture
{
    private readonly CustomWeaponsLockUnlock _lock;
    private readonly EquipArea _area;
    /// <summary>
    /// Shown() lists the buttons in the order the constructor adds them, so the expected strings
    /// must keep that order.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _buttons = new();

    public LoadoutTests()
    {
        var hero = new SceneObject("Hero");
        _area = new SceneObject("Weapons", hero.Transform).AddComponent<EquipArea>();
        _area.Slots.AddRange(new[] { new EquipSlot(), new EquipSlot(), new EquipSlot() });
        _lock = new SceneObject("Handler").AddComponent<CustomWeaponsLockUnlock>();
        _lock.currentPlayer = hero;
        _lock.vEquipAreaRef = _area;
        _lock.laserButton = Button("laser");
        _lock.vfxButton = Button("vfx");
        _lock.swordButton = Button("sword");
        _lock.gunButton = Button("rifle");
        _lock.unArmButton = Button("unArmed");
        _lock.swingButton = Button("swing");
        _lock.zipLineButton = Button("zipLine");
        Engine.Run(2);
    }

    private SceneObject Button(string name) => _buttons[name] = new SceneObject(name);

    private MissionsType Mission(bool running, params WeaponType[] weapons)
    {
        var script = new SceneObject("Mission").AddComponent<MissionScriptGeneric>();
        // The script object's active flag is what marks a mission type as running.
        script.Object.SetActive(running);
        return new MissionsType
        {
            missionObject = script,
            selectedWeapons = weapons.Select(w => new WeaponsRecordData { name = w.ToString(), weaponType = w }).ToArray(),
        };
    }

    private string Shown() => string.Join(" ", _buttons.Where(b => b.Value.ActiveSelf).Select(b => b.Key));

    private void StartMission()
    {
        _lock.CallEventOnMissionStart();
        // The loadout is not expected at once; the tests look 1.1 seconds after the event.
        Engine.RunSeconds(1.1f);
    }

    [Fact]
    public void Every_weapon_is_unlocked_when_the_scene_starts()
    {
        foreach (var type in Enum.GetValues<WeaponType>())
            Assert.Equal(1, Store.GetInt("WeaponStatus" + (int)type));
    }

    [Theory]
    // a sword fight with bare hands: only the sword among the weapons, no zip, bare hands in hand
    [InlineData("sword unArmed", "laser vfx sword rifle unArmed swing zipLine", "sword unArmed", UnarmedSlotIndex)]
    // a gun loadout ends with the rifle in hand
    [InlineData("rifle zipLine", "laser vfx sword rifle unArmed swing zipLine", "rifle unArmed zipLine", 1)]
    // a loadout naming no weapons changes nothing
    [InlineData("", "laser vfx sword rifle unArmed swing zipLine", "laser vfx sword rifle unArmed swing zipLine", -1)]
    public void A_mission_start_shows_exactly_its_loadout_and_holds_its_weapon(string loadout, string before, string after, int slot)
    {
        // Dropping empty entries turns "" into an empty loadout; without it Enum.Parse would be
        // given an empty name and throw.
        var weapons = loadout.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<WeaponType>).ToArray();
        // The second mission is not running, so its laser must not appear in any expected result.
        _lock.missionType = new[] { Mission(true, weapons), Mission(false, WeaponType.laser) };
        Assert.Equal(before, Shown());
        StartMission();
        Assert.Equal(after, Shown());
        // A slot of -1 in the data means that the slot in hand is not checked.
        if (slot >= 0) Assert.Equal(slot, _area.CurrentSlotIndex);
    }

    /// <summary>
    /// A constant, because attribute arguments such as those in InlineData must be known at compile
    /// time.
    /// </summary>
    private const int UnarmedSlotIndex = CustomWeaponsLockUnlock.UnarmedSlot;

    [Fact]
    public void Two_running_mission_types_apply_in_order_and_the_second_hides_what_the_first_showed()
    {
        _lock.missionType = new[] { Mission(true, WeaponType.laser, WeaponType.sword), Mission(true, WeaponType.sword, WeaponType.swing) };
        StartMission();
        // The laser came from the first mission and is hidden by the second. Bare hands stay shown
        // although neither loadout names them.
        Assert.Equal("sword unArmed swing", Shown());
        Assert.False(_lock.Allows(WeaponType.laser));
        Assert.True(_lock.Allows(WeaponType.sword));

        // the mission's end brings back every weapon any mission offers
        _lock.LoadAllUnlockedWeapons();
        // The laser returns because the first mission offers it; vfx, rifle and zipLine stay
        // hidden because neither mission does.
        Assert.Equal("laser sword unArmed swing", Shown());
    }
}
