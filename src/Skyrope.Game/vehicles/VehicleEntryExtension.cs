/*
 * Answers who sits where in a vehicle, finds free seats and poses doors, working only on the
 * entries passed in. Most list-wide questions go through two private walkers: FirstSeat returns
 * the first matching seat with its entry, and All checks that no seat fails a test. Seat state and
 * seat rider are separate facts, and each method chooses which it reads, so two similar questions
 * can differ while someone is boarding or leaving. Door posing evaluates the entry's open or close
 * curve and hands the value to PoseDoor.
 */
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// Stateless questions about a vehicle's entries and seats. Seats are visited entry by entry, seat by seat, in
/// list order; a missing list, entry or rider answers "none".
/// </summary>
public static class VehicleEntryExtension
{
    public static kxVehicleEntry? GetEntry(this List<kxVehicleEntry>? list, VehicleEntrySeat? seat)
    {
        if (list == null || seat == null) return null;
        foreach (var e in list)
            if (e.seatList.Contains(seat)) return e;
        return null;
    }

    public static kxVehicleEntry? GetRiderEntry(this List<kxVehicleEntry>? list, kxVehicleRider? rider)
    {
        if (list == null || rider == null) return null;
        foreach (var e in list)
            foreach (var s in e.seatList)
                if (ReferenceEquals(s.rider, rider)) return e;
        return null;
    }

    /// <summary>
    /// An index outside the seat list, such as the -1 that a failed seat search leaves, gives null
    /// instead of throwing.
    /// </summary>
    public static VehicleEntrySeat? GetEntrySeat(this kxVehicleEntry? entry, int seatIndex) =>
        entry == null || seatIndex < 0 || seatIndex >= entry.seatList.Count ? null : entry.seatList[seatIndex];

    /// <summary>
    /// The null test matters: without it a null rider would match the first seat that has no rider,
    /// as two null references compare equal.
    /// </summary>
    public static VehicleEntrySeat? GetRiderEntrySeat(this List<kxVehicleEntry>? list, kxVehicleRider? rider) =>
        FirstSeat(list, s => rider != null && ReferenceEquals(s.rider, rider)).seat;

    /// <summary>The first seat of <paramref name="entry"/> in state <see cref="VehicleSeatState.None"/>.</summary>
    public static bool TryGetEmptyEntrySeat(this kxVehicleEntry? entry, out VehicleEntrySeat? seat, out int seatIndex, bool includeDriverSeat)
    {
        seat = null;
        seatIndex = -1;
        if (entry == null) return false;
        for (int i = 0; i < entry.seatList.Count; i++)
        {
            // Emptiness goes by the seat's state alone, so a reserved seat is passed over even if
            // it has no rider yet.
            if (entry.seatList[i].seatState != VehicleSeatState.None) continue;
            seat = entry.seatList[i];
            seatIndex = i;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The first empty seat: with <paramref name="includeDriverSeat"/> first those of the entries that drive, then
    /// (always) those of the entries that do not.
    /// </summary>
    public static bool TryGetEmptyEntrySeat(this List<kxVehicleEntry>? list, out int entryIndex, out VehicleEntrySeat? seat, out int seatIndex, bool includeDriverSeat)
    {
        entryIndex = -1;
        seat = null;
        seatIndex = -1;
        if (list == null) return false;
        // Pass 0 takes entries that can drive and pass 1 the rest. With entries [passenger,
        // driver] all empty, including driver seats yields entry 1; excluding them starts at pass
        // 1 and yields entry 0.
        for (int pass = includeDriverSeat ? 0 : 1; pass < 2; pass++)
            for (int e = 0; e < list.Count; e++)
            {
                if (list[e].canDrive != (pass == 0)) continue;
                // A failed inner search resets seat to null and seatIndex to -1, so the outputs
                // stay cleared if no entry has room.
                if (!list[e].TryGetEmptyEntrySeat(out seat, out seatIndex, includeDriverSeat)) continue;
                entryIndex = e;
                return true;
            }
        return false;
    }

    public static kxVehicleRider? GetPlayer(this List<kxVehicleEntry>? list) => FirstSeat(list, IsPlayerSeat).seat?.rider;
    public static kxVehicleEntry? GetPlayerEntry(this List<kxVehicleEntry>? list) => FirstSeat(list, IsPlayerSeat).entry;
    public static VehicleEntrySeat? GetPlayerEntrySeat(this List<kxVehicleEntry>? list) => FirstSeat(list, IsPlayerSeat).seat;

    /// <summary>
    /// The driver is the first rider found in an entry that can drive, whatever the seat's state,
    /// so someone still getting in already counts.
    /// </summary>
    public static kxVehicleRider? GetDriver(this List<kxVehicleEntry>? list) => FirstSeat(list, HasRider, driversOnly: true).seat?.rider;
    public static kxVehicleEntry? GetDriverEntry(this List<kxVehicleEntry>? list) => FirstSeat(list, HasRider, driversOnly: true).entry;
    public static VehicleEntrySeat? GetDriverEntrySeat(this List<kxVehicleEntry>? list) => FirstSeat(list, HasRider, driversOnly: true).seat;

    /// <summary>
    /// Null means the entry is missing or cannot drive; an empty list means it can drive but holds
    /// no rider.
    /// </summary>
    public static List<kxVehicleRider>? GetAllDrivers(this kxVehicleEntry? entry)
    {
        if (entry == null || !entry.canDrive) return null;
        var riders = new List<kxVehicleRider>();
        foreach (var s in entry.seatList)
            if (s.rider != null) riders.Add(s.rider);
        return riders;
    }

    /// <summary>
    /// Needs both the Occupied state and a rider, so riders still entering or leaving are left out;
    /// a null list gives an empty result, not null.
    /// </summary>
    public static List<kxVehicleRider> GetAllOnBoardRiders(this List<kxVehicleEntry>? list)
    {
        var riders = new List<kxVehicleRider>();
        if (list == null) return riders;
        foreach (var e in list)
            foreach (var s in e.seatList)
                if (s.seatState == VehicleSeatState.Occupied && s.rider != null) riders.Add(s.rider);
        return riders;
    }

    public static bool AnyRiderOnBoard(this List<kxVehicleEntry>? list) => FirstSeat(list, s => s.seatState == VehicleSeatState.Occupied).seat != null;

    /// <summary>
    /// Looser than AnyRiderOnBoard: any state but None counts, so a player who is reserved,
    /// entering or exiting is already on board here.
    /// </summary>
    public static bool IsPlayerOnBoard(this List<kxVehicleEntry>? list) =>
        FirstSeat(list, s => s.seatState != VehicleSeatState.None && s.rider is { isPlayer: true }).seat != null;

    public static bool IsPlayerDriver(this kxVehicleEntry? entry, int seatIndex, bool autoDrive) =>
        seatIndex >= 0 && entry != null && !autoDrive && entry.GetEntrySeat(seatIndex)?.rider is { isPlayer: true };

    /// <summary>
    /// Judges only the first seat holding a player, by whether its entry can drive; with no such
    /// seat the entry is null and the answer is false.
    /// </summary>
    public static bool IsPlayerDriver(this List<kxVehicleEntry>? list) => FirstSeat(list, IsPlayerSeat).entry is { canDrive: true };

    public static bool HasDriver(this List<kxVehicleEntry>? list) => list.GetDriverEntrySeat()?.rider != null;

    public static bool HasAllSeatOccupied(this List<kxVehicleEntry>? list) => All(list, s => s.seatState == VehicleSeatState.Occupied);

    /// <summary>
    /// True when nobody is in the middle of boarding or leaving; empty seats pass, so a vehicle
    /// with no riders also answers true.
    /// </summary>
    public static bool IsAllRidersOnBoard(this List<kxVehicleEntry>? list) =>
        All(list, s => s.seatState is not (VehicleSeatState.Reserved or VehicleSeatState.Enter or VehicleSeatState.Exit));

    public static bool IsAllSeatsEmpty(this List<kxVehicleEntry>? list) => All(list, s => s.seatState == VehicleSeatState.None);

    /// <summary>Poses the door <paramref name="t"/> seconds into its opening.</summary>
    public static void OpenDoor(SceneObject? door, kxVehicleEntry entry, float time) => PoseDoor(door, entry, entry.doorOpenCurve.Evaluate(time));

    /// <summary>Poses the door <paramref name="t"/> seconds into its closing.</summary>
    public static void CloseDoor(SceneObject? door, kxVehicleEntry entry, float time) => PoseDoor(door, entry, entry.doorCloseCurve.Evaluate(time));

    public static void Clear(this kxVehicleEntry? entry)
    {
        if (entry != null) entry.doorTimer = 0f;
    }

    /// <summary>
    /// The curve value v is degrees for a hinge and a multiple of doorAxis for a slide; with
    /// DoorOperation.None the door is left as it is.
    /// </summary>
    private static void PoseDoor(SceneObject? door, kxVehicleEntry entry, float v)
    {
        if (door == null) return;
        switch (entry.doorOperationType)
        {
            case DoorOperation.Hinge:
                // The rotation needs a unit axis, and normalizing a zero vector would give NaN, so
                // a near-zero axis falls back to straight up.
                var axis = entry.doorAxis.LengthSquared() > 1e-10f ? Vector3.Normalize(entry.doorAxis) : Vector3.UnitY;
                // Starts from the stored rest rotation each time, so repeated calls do not add up;
                // v = 90 turns the door a quarter turn about its own axis.
                door.Transform.LocalRotation = entry.originDoorRotation * Quaternion.CreateFromAxisAngle(axis, v * MathF.PI / 180f);
                break;
            case DoorOperation.Sliding:
                // The axis is not normalized, so its length scales the travel: axis (0, 0, 2) with
                // v = 0.5 puts the door at local (0, 0, 1).
                door.Transform.LocalPosition = entry.doorAxis * v;
                break;
        }
    }

    private static bool IsPlayerSeat(VehicleEntrySeat s) => s.rider is { isPlayer: true };

    private static bool HasRider(VehicleEntrySeat s) => s.rider != null;

    /// <summary>
    /// Both parts of the result are null when nothing matches, so callers can test either one.
    /// </summary>
    private static (kxVehicleEntry? entry, VehicleEntrySeat? seat) FirstSeat(List<kxVehicleEntry>? list, Func<VehicleEntrySeat, bool> match, bool driversOnly = false)
    {
        if (list == null) return (null, null);
        foreach (var e in list)
            foreach (var s in e.seatList)
            {
                if (driversOnly && !e.canDrive) continue;
                if (match(s)) return (e, s);
            }
        return (null, null);
    }

    /// <summary>
    /// Stops at the first seat that fails; a null list, or one without seats, gives true because
    /// nothing fails.
    /// </summary>
    private static bool All(List<kxVehicleEntry>? list, Func<VehicleEntrySeat, bool> match)
    {
        if (list == null) return true;
        foreach (var e in list)
            foreach (var s in e.seatList)
                if (!match(s)) return false;
        return true;
    }
}
