using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The player's hands on a character: it reads the named input actions (keyboard and mouse, gamepad, and the
/// on-screen joystick and buttons, which all feed the same actions) and drives the third-person controller and its
/// camera. Movement is relative to the main camera's view. It keeps one animation state record per layer (the
/// controller's, when there is one) and can drop a tag's state from a layer.
/// </summary>
public partial class ThirdPersonInput : Component
{
    /// <summary>The character to drive (the controller on this object when not set).</summary>
    public ThirdPersonController? Controller;
    /// <summary>The orbit camera (the scene's one when not set); it gets this character as its target if it has none.</summary>
    public ThirdPersonCamera? CameraController;
    /// <summary>The camera whose view makes "forward" (the orbit camera's own camera when not set).</summary>
    public Camera? MainCamera;
    /// <summary>Stick strength below this counts as none.</summary>
    public float MoveDeadZone = 0.12f;

    [NonSerialized] private readonly List<AnimationStateRecord> _ownRecords = new();
    [NonSerialized] private bool _lockAll;
    [NonSerialized] private bool _wasLocked;

    /// <summary>Locomotion input (move, jump, sprint, crouch, strafe) is ignored.</summary>
    public bool LockInput { get; set; }
    /// <summary>The move stick is ignored (the rest still works).</summary>
    public bool LockMoveInput { get; set; }
    /// <summary>Look input does not turn the camera.</summary>
    public bool LockCameraInput { get; set; }
    /// <summary>The name of the camera state last asked for, or empty.</summary>
    public string CustomCameraState { get; private set; } = "";

    /// <summary>Every lock at once (set by <see cref="SetLockAllInput"/>).</summary>
    public bool IsAllInputLocked => _lockAll;

    /// <summary>
    /// The controller's per-layer animation state records (layer, short path hash, normalised time, tags), or this
    /// input's own list when there is no controller.
    /// </summary>
    public List<AnimationStateRecord> AnimationStateRecords => Controller != null ? Controller.AnimationStateRecords : _ownRecords;

    /// <summary>Removes the tag from the record of that layer.</summary>
    public virtual void RemoveTagState(string tag, int layer)
    {
        foreach (var r in AnimationStateRecords)
            if (r.layer == layer) r.tags.Remove(tag);
    }

    protected InputActions Actions => InputSystem.For(Engine).Actions;

    /// <summary>The animation controller of the character.</summary>
    public AnimationController? Animator => Controller != null ? Controller.Animator : GetComponent<AnimationController>();

    protected internal override void OnCreated()
    {
        if (Controller == null) Controller = GetComponent<ThirdPersonController>();
    }

    protected internal override void OnFirstActive()
    {
        if (Controller == null) Controller = GetComponent<ThirdPersonController>();
        if (CameraController == null) CameraController = ThirdPersonCamera.Instance;
        if (CameraController != null && CameraController.Target == null && Controller != null)
            CameraController.SetMainTarget(Controller.VisualRoot != null ? Controller.VisualRoot : Controller.Transform);
        if (MainCamera == null) MainCamera = CameraController != null ? CameraController.Camera : Camera.Main;
    }

    // ---- locks ---------------------------------------------------------------------------------------------

    public void SetLockBasicInput(bool value) => LockInput = value;

    /// <summary>Locks (or unlocks) everything this input does: locomotion, camera and, in subclasses, combat.</summary>
    public virtual void SetLockAllInput(bool value)
    {
        _lockAll = value;
        LockInput = value;
        LockCameraInput = value;
    }

    // ---- camera states -------------------------------------------------------------------------------------

    /// <summary>Asks the camera for a named state, eased with <paramref name="blend"/>.</summary>
    public virtual void ChangeCameraState(string stateName, bool blend = true)
    {
        CustomCameraState = stateName ?? "";
        var cam = CameraController;
        if (cam != null && !string.IsNullOrEmpty(stateName)) cam.ChangeState(stateName, blend);
    }

    /// <summary>Back to the camera's default state.</summary>
    public virtual void ResetCameraState()
    {
        CustomCameraState = "";
        CameraController.Live()?.ResetState();
    }

    // ---- the frame -----------------------------------------------------------------------------------------

    protected internal override void OnFrame()
    {
        var c = Controller;
        if (c == null || !c.IsActiveAndEnabled) return;
        if (!LockCameraInput) CameraInput();
        if (c.IsDead) { c.MoveInput = Vector3.Zero; c.IsSprinting = false; return; }
        bool locked = LockInput || _lockAll;
        if (locked)
        {
            if (!_wasLocked && !c.autoMoveState) c.MoveInput = Vector3.Zero;
            c.HasStickInput = false;
            _wasLocked = true;
        }
        else
        {
            _wasLocked = false;
            MoveInput(c);
            LocomotionInput(c);
        }
        UpdateStrafeDirection(c);
        ActionInput();
    }

    /// <summary>Combat and other actions (subclasses add theirs).</summary>
    protected virtual void ActionInput() { }

    protected virtual void CameraInput()
    {
        var cam = CameraController;
        if (cam == null || cam.IsDestroyed) return;
        var look = Actions.Axis2D(ActionNames.Look);
        if (look != Vector2.Zero) cam.RotateCamera(look.X, look.Y);
    }

    /// <summary>Forward and right of the view, flat.</summary>
    protected (Vector3 forward, Vector3 right) ViewAxes()
    {
        Transform? view = MainCamera != null ? MainCamera.Transform : CameraController != null ? CameraController.Transform : null;
        Vector3 f = view != null ? view.Forward : Controller!.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) f = Controller!.Transform.Forward with { Y = 0f };
        f = Vector3.Normalize(f);
        return (f, new Vector3(f.Z, 0f, -f.X));
    }

    protected virtual void MoveInput(ThirdPersonController c)
    {
        var stick = LockMoveInput ? Vector2.Zero : Actions.Axis2D(ActionNames.Move);
        float m = stick.Length();
        c.HasStickInput = m > MoveDeadZone;
        if (!c.HasStickInput)
        {
            // an auto-move leads the character: leave its input alone
            if (!c.autoMoveState) c.MoveInput = Vector3.Zero;
            return;
        }
        if (m > 1f) stick /= m;
        var (f, r) = ViewAxes();
        c.MoveInput = f * stick.Y + r * stick.X;
    }

    protected virtual void LocomotionInput(ThirdPersonController c)
    {
        var a = Actions;
        c.Sprint(a.IsDown(ActionNames.Sprint));
        if (a.WasPressed(ActionNames.Jump)) c.JumpInput();
        if (a.WasPressed(ActionNames.Crouch)) c.Crouch();
        if (a.WasPressed(ActionNames.Strafe)) c.Strafe();
    }

    private void UpdateStrafeDirection(ThirdPersonController c)
    {
        var (f, _) = ViewAxes();
        c.StrafeDirection = f;
    }
}
