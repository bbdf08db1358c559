/*
 * Drives the shooter and equipment parts of the character kit through a real engine, frame by
 * frame, and checks the results on health, ammunition, scene parents and move sets. ShooterTests
 * sets up an armed shooter facing a target ten metres away, and EquipTests a hero whose equip area
 * feeds a melee and a shooter manager. xUnit builds a new instance for each case, so a
 * constructor's scene, engine and counters start fresh. The constructors end by running frames, so
 * the tests begin with components that have already been updated.
 */
using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.CharacterKit;

/// <summary>
/// The target's damage listener counts into _hits, independently of what the shoot calls return.
/// Comparing the two separates a shot that was fired from a shot that landed.
/// </summary>
public sealed class ShooterTests : KitFixture
{
    private readonly ShooterManager _shooter;
    private readonly ShooterWeapon _gun;
    private readonly HealthController _target;
    private int _hits;

    public ShooterTests()
    {
        Floor();
        var man = new SceneObject("Shooter");
        man.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        _shooter = man.AddComponent<ShooterManager>();
        var gun = new SceneObject("Gun", man.Transform);
        gun.Transform.LocalPosition = new Vector3(0, 1.4f, 0.2f);
        _gun = gun.AddComponent<ShooterWeapon>();
        _gun.FireRate = 10f;
        // Clip size and ammunition are set together so the gun starts full. A test that changes
        // one alone would start with a partly filled or overfull clip.
        _gun.ClipSize = _gun.Ammo = 5;
        _gun.ReloadTime = 1f;
        _shooter.SetWeapon(_gun);
        var dummy = Box("Dummy", new Vector3(0, 1, 10), new Vector3(1, 2, 1), EnemyLayer);
        _target = dummy.AddComponent<HealthController>();
        _target.onDamaged.AddListener(_ => _hits++);
        Seconds(0.5f);
    }

    /// <summary>
    /// The dummy's pivot is the middle of its box, so this aims at (0, 1, 10), a metre above the
    /// floor, and follows the dummy if a test moves it.
    /// </summary>
    private Vector3 Aim => _target.Transform.Position;

    [Fact]
    public void Shots_follow_the_fire_rate_spend_the_clip_and_reload()
    {
        int shots = 0;
        // Sixty frames at ten shots a second leave time for about ten shots, but the clip holds
        // five. The count therefore stops at five because ammunition runs out, not because time
        // does.
        for (int i = 0; i < 60; i++)
        {
            if (_shooter.ShootAt(Aim, 0f)) shots++;
            engine.Run(1);
        }
        Assert.Equal(5, shots);
        Assert.Equal(5, _hits);
        Assert.Equal(100f - 5 * _gun.Damage.Value, _target.CurrentHealth);
        Assert.False(_gun.CanShoot);
        Assert.True(_shooter.ReloadWeapon());
        Assert.True(_shooter.IsReloading);
        // Half of the one-second reload has passed, so a shot must still be refused. The next 0.6
        // s brings the total to 1.1 s, just past the end.
        Seconds(0.5f);
        Assert.False(_shooter.ShootAt(Aim, 0f));
        Seconds(0.6f);
        Assert.False(_shooter.IsReloading);
        Assert.Equal(5, _gun.Ammo);

        // ten a second at most
        shots = 0;
        // A clip of 100 cannot run dry within the loop, which leaves the fire rate as the limit
        // being measured.
        _gun.ClipSize = _gun.Ammo = 100;
        for (int i = 0; i < 60; i++)
        {
            if (_shooter.ShootAt(Aim, 0f)) shots++;
            engine.Run(1);
        }
        Assert.InRange(shots, 9, 11);
    }

    /// <summary>
    /// The gun has to carry leftover time from one shot to the next. At 8 shots a second the
    /// interval is 0.125 s; at 10 frames a second, a cooldown restarted from the firing frame would
    /// allow a shot every second frame, 10 in two seconds instead of 16.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(10)]
    public void A_held_trigger_fires_at_the_guns_rate_whatever_the_frame_rate(int framesPerSecond)
    {
        _gun.FireRate = 8f;
        _gun.ClipSize = _gun.Ammo = 100;
        // One point per hit keeps the target well above zero health through about 16 hits, so the
        // hit count can match the shot count to the end.
        _gun.Damage.Value = 1;
        float frame = 1f / framesPerSecond;
        engine.Run(1, frame);
        int shots = 0;
        for (int i = 0; i < 2 * framesPerSecond; i++)
        {
            if (_shooter.ShootAt(Aim, 0f)) shots++;
            engine.Run(1, frame);
        }
        // two seconds at eight a second
        Assert.InRange(shots, 15, 17);
        Assert.Equal(shots, _hits);
    }

    [Fact]
    public void A_shot_along_the_view_hits_what_the_view_meets_not_the_shooter()
    {
        // the view starts behind the shooter's own body and passes through it
        var origin = _shooter.Transform.Position + new Vector3(0, 1.2f, -3f);
        // The direction is not normalised; it is about 13 long here. At the shooter's own position
        // the line is about 1.15 m up, inside the shooter's capsule, so a plain ray would meet the
        // shooter first.
        var dir = Aim - origin;
        Assert.True(_shooter.ShootAlong(origin, dir));
        Assert.Equal(1, _hits);
        Assert.True(_shooter.IsShooting);
        Assert.Equal(_shooter.Transform, _target.LastDamage!.Sender);
        Assert.Equal(1, _gun.ShotsFired);
    }

    [Fact]
    public void The_first_shot_puts_a_copy_of_the_flash_template_on_the_muzzle_and_later_shots_replay_it()
    {
        var muzzle = _gun.Muzzle!;
        Assert.Empty(muzzle.Children);
        // With no flash template assigned, the shot still fires and the muzzle stays without
        // children.
        Assert.True(_shooter.ShootAt(Aim, 0f));
        Assert.Empty(muzzle.Children);

        var flash = new SceneObject("Flash");
        flash.AddComponent<ParticleEffect>().Looping = false;
        _gun.MuzzleFlash = flash;
        // At ten shots a second the gun needs 0.1 s between shots, so 0.2 s makes sure the next
        // call is not refused for coming too early.
        Seconds(0.2f);
        Assert.True(_shooter.ShootAt(Aim, 0f));
        var copy = Assert.Single(muzzle.Children).Object;
        Assert.NotSame(flash, copy);
        Assert.Equal(muzzle.Position, copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.GetComponent<ParticleEffect>());

        // Later shots replay the same copy instead of making another.
        Seconds(0.2f);
        Assert.True(_shooter.ShootAt(Aim, 0f));
        Assert.Same(copy, Assert.Single(muzzle.Children).Object);
        Assert.True(copy.GetComponent<ParticleEffect>()!.IsPlaying);
    }

    [Fact]
    public void A_wall_between_muzzle_and_target_takes_the_shot()
    {
        // The wall spans z 4.75 to 5.25 and rises to y = 3, which covers the line from the muzzle
        // to the target. ShootAt still returns true, since it reports that the gun fired and not
        // that the target was hit.
        Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 4, 0.5f));
        Assert.True(_shooter.ShootAt(Aim, 0f));
        Assert.Equal(0, _hits);
    }
}

/// <summary>
/// Slot 0 holds the sword, slot 1 the rifle and slot 2 nothing. The tests rely on this order, both
/// for selecting by index and for knowing where a new item will land.
/// </summary>
public sealed class EquipTests : KitFixture
{
    private readonly ThirdPersonController _hero;
    private readonly EquipArea _area;
    private readonly MeleeManager _melee;
    private readonly ShooterManager _shooter;
    private readonly SceneObject _sword, _rifle;
    private readonly TestRider _rider;

    public EquipTests()
    {
        Floor();
        _hero = Hero(Vector3.Zero);
        var o = _hero.Object;
        _rider = o.AddComponent<TestRider>();
        _melee = o.AddComponent<MeleeManager>();
        _shooter = o.AddComponent<ShooterManager>();
        // Each handler is the transform that a drawn weapon is parented to, so tests recognise a
        // weapon in the hand by comparing its parent with the handler.
        _melee.Handler = new SceneObject("MeleeHandler", o.Transform).Transform;
        _shooter.Handler = new SceneObject("GunHandler", o.Transform).Transform;
        var areaObj = new SceneObject("Weapons", o.Transform);
        _sword = new SceneObject("Sword", areaObj.Transform);
        _sword.AddComponent<MeleeWeapon>();
        _rifle = new SceneObject("Rifle", areaObj.Transform);
        _rifle.AddComponent<ShooterWeapon>();
        _area = areaObj.AddComponent<EquipArea>();
        _area.Slots.Add(new EquipSlot { Item = new Item { Id = 1, Name = "Sword", Object = _sword } });
        _area.Slots.Add(new EquipSlot { Item = new Item { Id = 2, Name = "Rifle", Object = _rifle } });
        _area.Slots.Add(new EquipSlot());
        // Starting on the empty slot gives a bare-handed hero. It is set before Settle runs the
        // first frames, along with the slots it refers to.
        _area.StartSlot = 2;
        Settle();
    }

    [Theory]
    [InlineData(0, "sword")]
    [InlineData(1, "rifle")]
    [InlineData(2, "hands")]
    public void Selecting_a_slot_puts_its_weapon_in_the_hand_and_the_others_away(int slot, string held)
    {
        // Slot 2 is already the start slot, so selecting it directly would not prove that anything
        // is put away.
        if (slot == 2) _area.SelectSlot(0); // from a held sword back to bare hands
        Assert.True(_area.SelectSlot(slot));
        Assert.Equal(slot, _area.CurrentSlotIndex);
        Assert.Equal(held == "sword", _melee.CurrentWeapon != null);
        Assert.Equal(held == "rifle", _shooter.CurrentWeapon != null);
        Assert.Equal(held == "sword", _sword.ActiveSelf);
        Assert.Equal(held == "rifle", _rifle.ActiveSelf);
        if (held == "sword") Assert.Same(_melee.Handler, _sword.Transform.Parent);
        if (held == "rifle") Assert.True(_shooter.HasDrawnWeapon);
        // The move set follows the held weapon: 1 for the sword, 2 for the rifle and 0 for bare
        // hands.
        Assert.Equal(held == "sword" ? 1 : held == "rifle" ? 2 : 0, _hero.MoveSet);
    }

    [Fact]
    public void A_slot_outside_the_area_changes_nothing()
    {
        _area.SelectSlot(1);
        Assert.False(_area.SelectSlot(7));
        Assert.False(_area.SelectSlot(-1));
        Assert.Equal(1, _area.CurrentSlotIndex);
        Assert.True(_rifle.ActiveSelf);
    }

    [Fact]
    public void Picking_an_item_into_a_slot_calls_back_so_a_copy_can_keep_one_slot_only()
    {
        // the rule a game builds on the callback: an item id lives in one slot
        _area.ItemPicked += (area, slot) =>
        {
            // The reference check spares the slot just filled, which carries the same id. An empty
            // slot has a null Item, and null never equals an id, so it is passed over.
            for (int i = 0; i < area.Slots.Count; i++)
                if (!ReferenceEquals(area.Slots[i], slot) && area.Slots[i].Item?.Id == slot.Item!.Id) area.RemoveItemFromSlot(i);
        };
        int announced = -1;
        _area.onPickUpItem.AddListener(i => announced = i);
        var second = new SceneObject("Sword2", _area.Transform);
        second.AddComponent<MeleeWeapon>();
        // Slot 2 is the one empty slot, so the new sword goes there. The callback then finds id 1
        // in slot 0 and clears it, which leaves IndexOfItem(1) at 2.
        Assert.True(_area.AddItemToSlot(new Item { Id = 1, Name = "Sword", Object = second }));
        Assert.Equal(2, announced);
        Assert.True(_area.Slots[0].IsEmpty, "the first copy's slot was emptied");
        Assert.Equal(2, _area.IndexOfItem(1));
        Assert.True(_area.SelectSlot(2));
        Assert.Same(second.GetComponent<MeleeWeapon>(), _melee.CurrentWeapon);
    }

    [Fact]
    public void A_forced_hide_puts_the_weapon_on_the_holster_and_locks_drawing()
    {
        var holster = new SceneObject("Holster", _hero.Transform).Transform;
        var dh = _hero.Object.AddComponent<DrawHideShooterWeapons>();
        dh.Holster = holster;
        _area.SelectSlot(1);
        dh.ForceHide(immediate: true);
        Assert.Same(holster, _rifle.Transform.Parent);
        Assert.False(_shooter.HasDrawnWeapon);
        // A forced hide also blocks drawing until UnlockInput is called. An ordinary HideWeapons
        // sets no such lock, as the melee test below shows by drawing again without unlocking.
        Assert.False(dh.DrawWeapons(true));
        dh.UnlockInput();
        Assert.True(dh.DrawWeapons(true));
        Assert.True(_shooter.HasDrawnWeapon);
    }

    [Fact]
    public void A_seated_rider_cannot_draw_a_melee_weapon_in_one_go()
    {
        var dh = _hero.Object.AddComponent<DrawHideMeleeWeapons>();
        dh.Holster = new SceneObject("Holster", _hero.Transform).Transform;
        _area.SelectSlot(0);
        dh.HideWeapons(immediate: true);
        // The rider's available flag is true by default, so this one flag is enough to seat it.
        // Clearing it again makes the same draw call succeed, which ties the refusal to the seat.
        _rider.onAction = true;
        Assert.False(dh.CanDrawImmediately());
        Assert.False(dh.DrawWeapons(true));
        Assert.NotSame(_melee.Handler, _sword.Transform.Parent);
        _rider.onAction = false;
        Assert.True(dh.DrawWeapons(true));
        Assert.Same(_melee.Handler, _sword.Transform.Parent);
    }
}
