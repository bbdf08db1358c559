using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// One seat reached through a door: where the rider sits, who sits there and how far boarding has gone, the IK
/// goals of hands and feet, the inside camera's pivot, the animations in and out, and (for a door shared by
/// several seats) the path from outside to the seat in the vehicle's space.
/// </summary>
[Serializable]
public sealed class VehicleEntrySeat
{
    public string seatName = "Default";
    public Transform? seat;
    public VehicleSeatState seatState;
    [NonSerialized] public kxVehicleRider? rider;
    public Transform? ikLeftHand, ikRightHand, ikLeftFoot, ikRightFoot;
    public Transform? cameraPivot;
    public Vector3 inventoryCameraLocalPosition;
    public Vector3 inventoryCameraLocalEuler;
    public EnterAnimation enterAnimation;
    public ExitAnimation exitAnimation;
    [NonSerialized] public bool isPlayingAnimation;
    public kxCatmullRom spline = new();
    public float duration = 1f;
    public Curve enterRotationCurve = new();
    public Curve exitRotationCurve = new();

    public VehicleEntrySeat() { }

    public VehicleEntrySeat(string seatName) => this.seatName = seatName;
}
