using System.Numerics;
using Skyrope.Game.vehicles;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>The rules of riding that need no running car: damage scaling, the head's turn, seats, doors and the camera's cycle.</summary>
public sealed class VehicleRidingRulesTests : GameFixture
{
    [Fact]
    public void A_crash_scales_a_copy_of_its_damage_so_the_designers_value_serves_every_later_crash()
    {
        var designed = new DamageRecord(40) { IgnoreReactions = true };
        var sender = new SceneObject("Wall").Transform;
        for (int crash = 0; crash < 3; crash++)
        {
            var dealt = kxCarAssistantDrive.ScaledDamage(designed, 0.5f, byVelocity: true, sender);
            Assert.Equal(20, dealt.Value);
            Assert.True(dealt.ActiveRagdoll);
            Assert.Same(sender, dealt.Sender);
        }
        Assert.Equal(40, designed.Value);
        Assert.False(designed.ActiveRagdoll);
        Assert.Equal(40, kxCarAssistantDrive.ScaledDamage(designed, 0.5f, byVelocity: false, null).Value);
        // the share is truncated, as the designer's whole-number damage is
        Assert.Equal(13, kxCarAssistantDrive.ScaledDamage(designed, 0.349f, byVelocity: true, null).Value);
    }

    [Theory]
    [InlineData(350f, 10f, -20f)]   // a little left across north turns the body a little left
    [InlineData(10f, 350f, 20f)]    // and a little right across north, a little right
    [InlineData(100f, 10f, 40f)]    // beyond the limit: held at it
    [InlineData(200f, 10f, -45f)]   // the short way round is to the left
    [InlineData(30f, 30f, 0f)]
    public void The_heads_turn_from_the_body_is_wrapped_before_it_is_held_to_the_limits(float lookYaw, float bodyYaw, float want)
    {
        Assert.Equal(want, kxVehicleRiderShooter.HeadTurn(lookYaw, bodyYaw, -45f, 40f), 3);
    }

    private static kxVehicleEntry Entry(bool canDrive, params VehicleSeatState[] seats)
    {
        var e = new kxVehicleEntry { canDrive = canDrive };
        foreach (var s in seats) e.seatList.Add(new VehicleEntrySeat { seatState = s });
        return e;
    }

    [Fact]
    public void An_empty_seat_is_looked_for_behind_the_drivers_doors_first_and_a_full_entry_offers_none()
    {
        var rear = Entry(false, VehicleSeatState.None, VehicleSeatState.None);
        var front = Entry(true, VehicleSeatState.Occupied, VehicleSeatState.None);
        var list = new List<kxVehicleEntry> { rear, front };

        Assert.True(list.TryGetEmptyEntrySeat(out int entry, out var seat, out int index, includeDriverSeat: true));
        Assert.Equal((1, 1), (entry, index));
        Assert.Same(front.seatList[1], seat);

        Assert.True(list.TryGetEmptyEntrySeat(out entry, out _, out index, includeDriverSeat: false));
        Assert.Equal((0, 0), (entry, index));

        var full = Entry(true, VehicleSeatState.Enter);
        Assert.False(full.TryGetEmptyEntrySeat(out var none, out int noIndex, true));
        Assert.Null(none);
        Assert.Equal(-1, noIndex);
    }

    [Theory]
    [InlineData(VehicleSeatState.None, false, true, true)]
    [InlineData(VehicleSeatState.Enter, false, false, false)]
    [InlineData(VehicleSeatState.Reserved, false, false, false)]
    [InlineData(VehicleSeatState.Occupied, true, true, false)]
    [InlineData(VehicleSeatState.Exit, false, false, false)]
    public void Seat_states_answer_whether_all_are_taken_boarded_or_empty(VehicleSeatState state, bool allTaken, bool allOnBoard, bool allEmpty)
    {
        var list = new List<kxVehicleEntry> { Entry(true, VehicleSeatState.Occupied), Entry(false, state) };
        Assert.Equal(allTaken, list.HasAllSeatOccupied());
        Assert.Equal(allOnBoard, list.IsAllRidersOnBoard());
        Assert.False(list.IsAllSeatsEmpty());
        Assert.Equal(allEmpty, new List<kxVehicleEntry> { Entry(false, state) }.IsAllSeatsEmpty());
        Assert.True(new List<kxVehicleEntry>().HasAllSeatOccupied());
    }

    [Fact]
    public void A_sliding_door_moves_along_its_axis_and_a_hinged_one_turns_from_its_closed_pose()
    {
        {
            var door = new SceneObject("Door");
            var slide = new kxVehicleEntry
            {
                doorOperationType = DoorOperation.Sliding,
                doorAxis = new Vector3(0, 0, -1),
                doorOpenCurve = Curve.Linear(0, 0, 1, 0.8f),
            };
            VehicleEntryExtension.OpenDoor(door, slide, 1f);
            Assert.True(Vector3.Distance(new Vector3(0, 0, -0.8f), door.Transform.LocalPosition) < 1e-5f);

            var hinge = new kxVehicleEntry { doorAxis = Vector3.UnitY, doorOpenCurve = Curve.Linear(0, 0, 0.4f, 90f), originDoorRotation = Quaternion.Identity };
            VehicleEntryExtension.OpenDoor(door, hinge, 0.4f);
            var swung = Vector3.Transform(-Vector3.UnitZ, door.Transform.LocalRotation);
            Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), swung) < 1e-4f, $"the door's rear edge went to {swung}");
        }
    }

    [Theory]
    [InlineData(VehicleCameraMode.Inside, true, true, true, VehicleCameraMode.Outside)]
    [InlineData(VehicleCameraMode.Inside, true, false, true, VehicleCameraMode.Orbit)]
    [InlineData(VehicleCameraMode.Inside, true, false, false, VehicleCameraMode.Inside)]
    [InlineData(VehicleCameraMode.Outside, true, true, true, VehicleCameraMode.Orbit)]
    [InlineData(VehicleCameraMode.Orbit, true, true, true, VehicleCameraMode.Inside)]
    [InlineData(VehicleCameraMode.Orbit, false, true, true, VehicleCameraMode.Outside)]
    [InlineData(VehicleCameraMode.None, true, true, true, VehicleCameraMode.None)]
    public void The_view_button_cycles_inside_outside_orbit_skipping_views_not_in_use(VehicleCameraMode from, bool inside, bool outside, bool orbit, VehicleCameraMode want)
    {
        var i = new kxInsideModeData { useMode = inside };
        var o = new kxOutsideModeData { useMode = outside };
        var r = new kxOrbitModeData { useMode = orbit };
        Assert.Equal(want, kxVehicleCamera.NextMode(from, i, o, r));
    }

    [Theory]
    [InlineData(1f, 0f, 1.2f, 0f, 0f)]        // looking 90° or more aside leans the whole range out
    [InlineData(0.11f, 0f, 0f, 0f, 0f)]       // a 10° look stays inside the dead range
    [InlineData(0f, 70f / 75f, 0f, 28f, 0.4f)]    // a 70° pitch rises past the dead range to the pivot's depth
    [InlineData(-1f, 0.5f, -1.2f, 0f, 0f)]
    public void The_seat_view_leans_out_only_beyond_its_dead_ranges(float xp, float yp, float x, float y, float z)
    {
        var got = kxVehicleCamera.InsideOffset(new kxInsideModeData(), xp, yp, 0.4f);
        Assert.Equal(x, got.X, 2);
        Assert.Equal(y, got.Y, 1);
        Assert.Equal(z, got.Z, 3);
    }
    [Theory]
    [InlineData(nameof(kxShooterWeapon.useIkOnFlyingIdle), true, false, true, false)]
    [InlineData(nameof(kxShooterWeapon.useIkOnFlyingFree), true, false, false, false)]
    [InlineData(nameof(kxShooterWeapon.useIkOnFlyingStrafe), true, true, false, true)]
    [InlineData(nameof(kxShooterWeapon.useIkOnCrawlingIdle), false, true, true, false)]
    [InlineData(nameof(kxShooterWeapon.useIkOnCrawlingFree), false, true, false, false)]
    [InlineData(nameof(kxShooterWeapon.useIkOnCrawlingStrafe), false, true, false, true)]
    public void Each_gun_hand_switch_turns_the_hand_off_the_gun_in_its_own_state_only(string @switch, bool flying, bool crawling, bool idle, bool strafing)
    {
        var gun = new SceneObject("Gun").AddComponent<kxShooterWeapon>();
        typeof(kxShooterWeapon).GetField(@switch)!.SetValue(gun, false);
        Assert.False(gun.ArmIKApplies(flying, crawling, idle, strafing));
        // every other state keeps the hand on the gun, and upright on the ground it always is
        var states = new[] { (true, false, true, false), (true, false, false, false), (true, false, false, true),
            (false, true, true, false), (false, true, false, false), (false, true, false, true),
            (false, false, true, false), (false, false, false, false), (false, false, false, true) };
        foreach (var (f, c, i, st) in states)
            if ((f, f ? false : c, i, i ? false : st) != (flying, flying ? false : crawling, idle, idle ? false : strafing))
                Assert.True(gun.ArmIKApplies(f, c, i, st), $"{@switch} off also let go in flying={f} crawling={c} idle={i} strafing={st}");
    }
}
