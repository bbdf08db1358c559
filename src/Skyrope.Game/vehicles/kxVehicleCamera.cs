using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The one camera rig that follows the vehicle the player sits in, in place of the character's third-person
/// camera. Three views, cycled with <see cref="changeCameraViewInput"/>: inside (at the seat's camera pivot,
/// looking about within limits and leaning out a little when the look turns far), outside (at the vehicle's
/// outside pivot, only turning) and orbit (free in the world, circling the vehicle at a zoomable distance and
/// following it smoothly). Each view's tuning is a shared data asset.
/// </summary>
public class kxVehicleCamera : Component
{
    public string changeCameraViewInput = "VehicleView";
    /// <summary>The look action (x turns, y pitches).</summary>
    public string cameraXInput = ActionNames.Look;
    public string cameraYInput = ActionNames.Look;
    /// <summary>The orbit zoom action (y moves the view in).</summary>
    public string cameraZoomInput = "VehicleZoom";
    /// <summary>Degrees of look per unit of the look action (mouse pixels, or the stick's rate).</summary>
    public float inputScale = 0.12f;
    public bool invertCameraInputHorizontal;
    public bool invertCameraInputVertical = true;
    public bool lockCameraInput;
    public Camera? localCamera;
    public bool debugMode;

    [NonSerialized] public VehicleCameraMode cameraMode;
    [NonSerialized] public kxInsideModeData? insideModeData;
    [NonSerialized] public kxOutsideModeData? outsideModeData;
    [NonSerialized] public kxOrbitModeData? orbitModeData;
    [NonSerialized] public Transform? mainTarget;
    [NonSerialized] public Transform? insidePivot;
    [NonSerialized] public Transform? outsidePivot;
    [NonSerialized] public Vector2 input;
    [NonSerialized] public Vector2 look;
    [NonSerialized] public float xLimitProportion;
    [NonSerialized] public float yMaxLimitProportion;

    protected override void OnCreated()
    {
        if (localCamera == null) localCamera = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(true);
    }

    public virtual void SetMainTarget(Transform? target, VehicleCameraMode defaultCameraMode, Transform? insidePivot, Transform? outsidePivot,
        kxInsideModeData? insideModeData, kxOutsideModeData? outsideModeData, kxOrbitModeData? orbitModeData)
    {
        if (mainTarget != null && target == null)
        {
            Transform.SetParent(null, true);
            cameraMode = VehicleCameraMode.None;
            return;
        }
        string? error = null;
        if (insideModeData == null && outsideModeData == null && orbitModeData == null) error = "All camera modes are not available. Please set at least one!";
        else if (defaultCameraMode == VehicleCameraMode.Orbit && orbitModeData == null) error = "Camera OrbitModeData is null";
        else if (defaultCameraMode == VehicleCameraMode.Outside && (outsidePivot == null || outsideModeData == null)) error = "Camera OutsidePivot or OutsideModeData is null";
        else if (defaultCameraMode == VehicleCameraMode.Inside && (insidePivot == null || insideModeData == null)) error = "Camera InsidePivot or InsideModeData is null";
        if (error != null)
        {
            if (debugMode) Skyrope.Platform.Diagnostics.Log.Error(error);
            Transform.SetParent(null, true);
            cameraMode = VehicleCameraMode.None;
            return;
        }
        mainTarget = target;
        this.insidePivot = insidePivot;
        this.outsidePivot = outsidePivot;
        this.insideModeData = insideModeData;
        this.outsideModeData = outsideModeData;
        this.orbitModeData = orbitModeData;
        kxTransform.SetLocalParent(Transform, insidePivot);
        cameraMode = defaultCameraMode;
        if (orbitModeData != null)
            orbitModeData.distance.current = (orbitModeData.distance.min + orbitModeData.distance.max) / 2f - (localCamera?.NearClip ?? 0f);
        input = look = Vector2.Zero;
        if (cameraMode == VehicleCameraMode.Orbit)
        {
            Transform.SetParent(null, true);
            // start behind the vehicle rather than sweeping in from wherever the rig was
            if (target != null && orbitModeData != null)
                Transform.SetPositionAndRotation(OrbitPosition(target, target.Rotation, orbitModeData), target.Rotation);
        }
    }

    private bool Ready => localCamera != null && mainTarget != null && !mainTarget.IsDestroyed;

    protected override void OnFrame()
    {
        if (!Ready) return;
        ChangeCameraViewInput();
        CameraInput();
        UpdateCameraMode(kxUpdateMode.FrameStep);
    }

    protected override void OnPhysicsStep()
    {
        if (Ready) UpdateCameraMode(kxUpdateMode.PhysicsStep);
    }

    protected override void OnAfterFrame()
    {
        if (Ready) UpdateCameraMode(kxUpdateMode.LateStep);
    }

    private static bool Usable(kxCameraModeData? d) => d != null && d.useMode;

    /// <summary>Inside → outside → orbit → inside, skipping the views that cannot be used.</summary>
    public virtual void ChangeCameraViewInput()
    {
        if (lockCameraInput || cameraMode == VehicleCameraMode.None) return;
        if (changeCameraViewInput.Length == 0 || !InputSystem.For(Engine).Actions.TryGet(changeCameraViewInput, out var a) || !a.WasPressed) return;
        var next = NextMode(cameraMode, insideModeData, outsideModeData, orbitModeData);
        if (next == cameraMode) return;
        cameraMode = next;
        if (next == VehicleCameraMode.Inside) kxTransform.SetLocalParent(Transform, insidePivot);
        else if (next == VehicleCameraMode.Outside) kxTransform.SetLocalParent(Transform, outsidePivot);
        else Transform.SetParent(null, true);
    }

    /// <summary>The view the cycle goes to from <paramref name="mode"/>.</summary>
    public static VehicleCameraMode NextMode(VehicleCameraMode mode, kxInsideModeData? inside, kxOutsideModeData? outside, kxOrbitModeData? orbit)
    {
        switch (mode)
        {
            case VehicleCameraMode.Inside when inside != null:
                return Usable(outside) ? VehicleCameraMode.Outside : Usable(orbit) ? VehicleCameraMode.Orbit : mode;
            case VehicleCameraMode.Outside when outside != null:
                return Usable(orbit) ? VehicleCameraMode.Orbit : Usable(inside) ? VehicleCameraMode.Inside : mode;
            case VehicleCameraMode.Orbit when orbit != null:
                return Usable(inside) ? VehicleCameraMode.Inside : Usable(outside) ? VehicleCameraMode.Outside : mode;
            default:
                return mode;
        }
    }

    public virtual void CameraInput()
    {
        if (lockCameraInput) input = Vector2.Zero;
        else
        {
            var actions = InputSystem.For(Engine).Actions;
            float x = cameraXInput.Length > 0 && actions.TryGet(cameraXInput, out var ax) ? ax.Value.X : 0f;
            float y = cameraYInput.Length > 0 && actions.TryGet(cameraYInput, out var ay) ? ay.Value.Y : 0f;
            input = new Vector2(x, y) * inputScale;
            if (invertCameraInputHorizontal) input.X = -input.X;
            if (invertCameraInputVertical) input.Y = -input.Y;
        }
        Look(input);
    }

    /// <summary>Adds this frame's look and holds it within the current view's limits.</summary>
    public void Look(Vector2 delta)
    {
        look += delta;
        var limit = CurrentData()?.rotationLimit;
        if (limit == null || cameraMode == VehicleCameraMode.None) return;
        float h = limit.horizontal.origin, vmin = limit.vertical.min, vmax = limit.vertical.max;
        switch (cameraMode)
        {
            case VehicleCameraMode.Inside:
                look.X = Math.Clamp(look.X, -h, h);
                look.Y = Math.Clamp(look.Y, vmin, vmax);
                xLimitProportion = h == 0f ? 0f : MathF.Sign(look.X) * Math.Clamp(MathF.Abs(look.X) / h, 0f, 1f);
                yMaxLimitProportion = look.Y > 0f && vmax != 0f ? Math.Clamp(MathF.Abs(look.Y) / vmax, 0f, 1f) : 0f;
                break;
            case VehicleCameraMode.Outside:
                look.X = Math.Clamp(look.X, -h, h);
                look.Y = Math.Clamp(look.Y, vmin, vmax);
                xLimitProportion = yMaxLimitProportion = -1f;
                break;
            case VehicleCameraMode.Orbit:
                look.Y = Math.Clamp(look.Y, vmin, vmax);
                xLimitProportion = yMaxLimitProportion = -1f;
                break;
        }
    }

    private kxCameraModeData? CurrentData() => cameraMode switch
    {
        VehicleCameraMode.Inside => insideModeData,
        VehicleCameraMode.Outside => outsideModeData,
        VehicleCameraMode.Orbit => orbitModeData,
        _ => null,
    };

    public virtual void UpdateCameraMode(kxUpdateMode updateMode)
    {
        if (cameraMode == VehicleCameraMode.Inside && insideModeData != null && insideModeData.updateMode == updateMode) InsideCameraMode();
        else if (cameraMode == VehicleCameraMode.Outside && outsideModeData != null && outsideModeData.updateMode == updateMode) OutsideCameraMode();
        else if (cameraMode == VehicleCameraMode.Orbit && orbitModeData != null && orbitModeData.updateMode == updateMode) OrbitCameraMode();
    }

    private float Dt => Engine.Time.Delta;

    public virtual void InsideCameraMode()
    {
        var d = insideModeData!;
        var q = MathUtil.FromEulerDegrees(look.Y, look.X, 0f);
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, InsideOffset(d, xLimitProportion, yMaxLimitProportion, insidePivot?.LocalPosition.Z ?? 0f), d.positioningSpeed * Dt);
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, q, Math.Clamp(d.rotationLimit.rotationSpeed * Dt, 0f, 1f));
    }

    /// <summary>Where the seat view leans to for a look at the given proportions of its limits.</summary>
    public static Vector3 InsideOffset(kxInsideModeData d, float xProportion, float yProportion, float pivotLocalZ)
    {
        float x = xProportion * d.xMoveLookRange;
        float y = yProportion * d.yMaxMoveLookRange;
        float z;
        if (MathF.Abs(x) <= d.xMoveLookDeadRange) x = 0f;
        if (MathF.Abs(y) <= d.yMoveLookDeadRange) { y = 0f; z = 0f; }
        else z = pivotLocalZ;
        return new Vector3(MathF.Min(x, d.xMoveLookRange), MathF.Min(y, d.yMaxMoveLookRange), z);
    }

    public virtual void OutsideCameraMode()
    {
        var d = outsideModeData!;
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, MathUtil.FromEulerDegrees(look.Y, look.X, 0f), Math.Clamp(d.rotationLimit.rotationSpeed * Dt, 0f, 1f));
    }

    public virtual void OrbitCameraMode()
    {
        var d = orbitModeData!;
        var target = mainTarget!;
        var rot = Quaternion.Slerp(Transform.Rotation, target.Rotation * MathUtil.FromEulerDegrees(look.Y, look.X, 0f), Math.Clamp(d.rotationLimit.rotationSpeed * Dt, 0f, 1f));
        Transform.Rotation = rot;
        CameraZoomInput();
        Transform.Position = MathUtil.Lerp(Transform.Position, OrbitPosition(target, rot, d), d.followSpeed * Dt);
    }

    private static Vector3 OrbitPosition(Transform target, Quaternion rotation, kxOrbitModeData d) =>
        target.Position + d.mainTargetOffset + Vector3.Transform(-Vector3.UnitZ, rotation) * d.distance.current;

    public virtual void CameraZoomInput()
    {
        if (cameraMode != VehicleCameraMode.Orbit || orbitModeData == null || cameraZoomInput.Length == 0) return;
        if (!InputSystem.For(Engine).Actions.TryGet(cameraZoomInput, out var a)) return;
        Zoom(a.Value.Y);
    }

    /// <summary>Moves the orbit in (positive) or out, within its distance range.</summary>
    public void Zoom(float amount)
    {
        if (cameraMode != VehicleCameraMode.Orbit || orbitModeData == null) return;
        var dist = orbitModeData.distance;
        dist.current = Math.Clamp(dist.current - amount * orbitModeData.zoomSpeed, dist.min, dist.max);
    }
}
