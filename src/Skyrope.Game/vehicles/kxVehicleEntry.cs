using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// A door of a vehicle with the seats reached through it. The door model's collider is what a rider's door cast
/// must hit; it swings about <see cref="doorAxis"/> (hinge, degrees from the open and close curves) or slides
/// along it (the curves give the fraction). <see cref="exitCheckPoint"/> is where a rider gets off, facing its
/// forward.
/// </summary>
[Serializable]
public sealed class kxVehicleEntry
{
    public string entryName = "No Name";
    public bool canDrive;
    public SceneObject? doorModel;
    public DoorOperation doorOperationType = DoorOperation.Hinge;
    public Vector3 doorAxis = Vector3.UnitY;
    [NonSerialized] public DoorOperationState doorOperationState;
    [NonSerialized] public Vector3 originDoorLocalPosition;
    [NonSerialized] public Quaternion originDoorRotation = Quaternion.Identity;
    [NonSerialized] public float doorTimer;
    public Curve doorOpenCurve = new();
    public Curve doorCloseCurve = new();
    [NonSerialized] public Routine? doorAnimationRoutine;
    public Transform? exitCheckPoint;
    public List<VehicleEntrySeat> seatList = new();
}
