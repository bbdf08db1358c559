using System.Collections;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.population;

/// <summary>
/// A trigger volume in front of a path-following vehicle: while a vehicle, the player or an enemy stands in it the
/// vehicle halts, creeping on one physics step every <see cref="maxDelay"/> seconds; it drives on when the blocker leaves.
/// </summary>
public sealed class VehicleMovingDesision : Component, ITriggerHandler
{
    public bool is_Stoped;
    public MySimpleWpSystem? vehicleWithCustomWpSystem;
    public VehicleEvents events = new();
    public float maxDelay = 7f;
    public float delay = 7f;

    protected override void OnFirstActive() => delay = maxDelay;

    public void DetectHurdle()
    {
        if (is_Stoped) return;
        StopVehicle();
        is_Stoped = true;
    }

    public void StopVehicle()
    {
        events.onStopVehicle.Invoke();
        SetMoving(false);
    }

    public void StartMove()
    {
        SetMoving(true);
        is_Stoped = false;
    }

    private void SetMoving(bool on)
    {
        var v = vehicleWithCustomWpSystem;
        if (v == null) return;
        v.isMoving = on;
        v.hasTires = on;
    }

    public IEnumerator StopMovement()
    {
        StopVehicle();
        yield return Wait.Seconds(5f);
        StartMove();
    }

    private static bool IsBlocker(Collider other)
    {
        var o = other.AttachedBody != null ? other.AttachedBody.Object : other.Object;
        return IsBlockerTag(o) || IsBlockerTag(other.Object);
    }

    private static bool IsBlockerTag(SceneObject o) => o.CompareTag("Vehicle") || o.CompareTag("Player") || o.CompareTag("Enemy");

    void ITriggerHandler.OnTriggerStay(Collider other)
    {
        if (!IsBlocker(other)) return;
        if (!is_Stoped)
        {
            StopVehicle();
            is_Stoped = true;
        }
        delay -= Engine.Time.StepLength;
        if (delay > 0f) return;
        is_Stoped = false;
        delay = maxDelay;
        SetMoving(true);
    }

    void ITriggerHandler.OnTriggerExit(Collider other) => StartMove();
}
