using System.Collections;
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.traversal;

/// <summary>The rope controller's scene events.</summary>
[Serializable]
public sealed class GrapplingEvents
{
    /// <summary>A rope was attached.</summary>
    public SceneEvent onThrowWeb = new();
    /// <summary>The rope ended.</summary>
    public SceneEvent onStopSwingOrZip = new();
    /// <summary>The hero started entering a wall (kit free climb).</summary>
    public SceneEvent onEnterWall = new();
    /// <summary>The hero left a wall (kit free climb).</summary>
    public SceneEvent onRealeaseWall = new();
}

/// <summary>
/// Turns the rope gun's ropes into movement. A rope on the sky layer is a free swing: the hero jumps, is pushed
/// forward on the spring joint against heavy drag, the camera takes its swing state and the swing blend plays. Any
/// other rope is a zip: the hero hops and is pulled along the rope until it lets go close to the anchor. Every
/// physics step it also looks for a climbable wall in front of the hero and hands the hero to wall climbing, the
/// kit's free climb by default or its own grip, climb and vault. It runs the rope crosshair, the zip button, the
/// rope sounds, the speed lines and the rope and wall animation layers.
/// </summary>
public sealed class GrapplingControl : Component, ICollisionHandler, IRootMotionReceiver
{
    /// <summary>The rope layer of the hero's animation controller.</summary>
    public const int RopeLayer = 8;
    /// <summary>The wall layer of the hero's animation controller.</summary>
    public const int WallLayer = 9;
    public const string SkyLayerName = "Sky";
    public const string WallTopTag = "wallTop";
    /// <summary>Jump height of a sky rope shot from the ground.</summary>
    public const float SkyLaunchJumpHeight = 45f;
    /// <summary>Jump height of a zip, and of a sky rope after a very long one.</summary>
    public const float HopJumpHeight = 15f;
    /// <summary>The zip button shows while the rope's target is at most this many degrees from the hero's up.</summary>
    public const float ZipButtonMaxAngle = 111f;
    /// <summary>The grip keeps the hero between these distances from the point the wall ray meets.</summary>
    public const float GripNear = 1.45f, GripFar = 1.5f;

    private static readonly Vector3 NormalGravity = new(0f, -9.81f, 0f);
    private static readonly Vector3 StickForward = new(0f, 90f, 0f);

    // ---- designer values and state, in the rope controller's order ------------------------------------------
    /// <summary>Whether the rope crosshair shows.</summary>
    public bool ropeTargetState = true;
    public GrapplingGun? grapplingGunRef;
    /// <summary>Origin and forward direction of the wall ray.</summary>
    public Transform? wallHitDetectionPoint;
    /// <summary>The camera: origin and direction of the zip-button ray, and the crosshair's parent.</summary>
    public SceneObject? playerCamera;
    /// <summary>The crosshair, made from <see cref="ropeCrossHair"/> on first use.</summary>
    public SceneObject? ropeAim;
    public RigidBody? rb;
    public AnimationController? animator;
    public float speed = 8f;
    /// <summary>Force of the zip pull and of the swing push.</summary>
    public float movingSpeed = 5000f;
    /// <summary>The climb animation plays at half of it.</summary>
    public float wallClimbSpeed = 2f;
    public float wallDetectDistance = 1f;
    /// <summary>The controller's jump height when first active; put back after every rope.</summary>
    public float initialJumpHight;
    /// <summary>Speed of the wall-distance correction while gripping.</summary>
    public float gripForceOnWall = 1f;
    /// <summary>Layers of climbable walls (the wall ray and the zip-button ray).</summary>
    public LayerMask climbLayer;
    /// <summary>Hero-to-anchor distance, measured every physics step of a rope and kept afterwards.</summary>
    public float distance;
    /// <summary>The rope lets go at a third of this; 10 for a sky rope, 6 for a zip.</summary>
    public float grappleOffDist = 1f;
    public ThirdPersonMotor? vThirdPersonMotor;
    public ThirdPersonController? vTPC;
    public FreeClimb? vFreeClimbRef;
    public EquipArea? vEquipAreaRef;
    public VirtualJoystick? vJoystick;
    /// <summary>Armed: the next collision ends the rope.</summary>
    public bool detectGroundState;
    /// <summary>Where the wall ray met a wall top.</summary>
    public Vector3 wallTop_Point;
    /// <summary>Vaulting over a wall top, or in the air after leaving a wall.</summary>
    public bool airFlipState;
    public bool onWallState;
    /// <summary>Entering a wall (kit free climb).</summary>
    public bool onEnterWallState;
    /// <summary>The current rope is a sky swing.</summary>
    public bool swingStateSky;
    /// <summary>The first grip of a wall still has to let go of the rope.</summary>
    public bool oneTimeActionState = true;
    /// <summary>The zip button is managed.</summary>
    public bool webZipState = true;
    /// <summary>The last wall ray.</summary>
    public RayHit hit;
    /// <summary>Progress of the flip force after leaving a wall, in seconds of physics time.</summary>
    public float flipForceLerp;
    /// <summary>Progress of the free-swing blend.</summary>
    public float freeSwingLerp;
    /// <summary>False: the kit's free climb. True: the controller's own grip, climb and vault.</summary>
    public bool customWallClimbState;
    public OnAirPlayerFlyEffect? playerFlyEffectRef;
    public SceneObject? ropeCrossHair;
    /// <summary>The sky-swing button, hidden while on a wall.</summary>
    public SceneObject? skySwingBtn;
    public SceneObject? grplingHookOrZipBtn;
    public AudioClip? throwRopeClip;
    public AudioClip? webStretch;
    public AudioClip? flyingSound;
    public GrapplingEvents onGrapplingEvents = new();

    // declared for the designers; nothing here depends on them
    public SceneObject? vInventoryObj;
    public Transform? playerOriginPoint;
    public bool isWallTopFound;
    public bool throwRopeState;
    public bool playerHitOnWall;
    public Vector3 movingVelocity;
    public Vector3 nagativeMovingVelocity;

    /// <summary>
    /// Metres the custom climb rises per second while the climb animation plays at speed 1 (the climb clip's own
    /// rise). The grip holds the body still against the wall, so the climb itself moves the hero up.
    /// </summary>
    public float climbRise = 0.9f;

    [NonSerialized] private int _skyLayer = -2;

    // ---- lifecycle --------------------------------------------------------------------------------------------

    protected override void OnFirstActive()
    {
        webZipState = true;
        rb = GetComponent<RigidBody>();
        vThirdPersonMotor = GetComponent<ThirdPersonMotor>();
        vTPC = GetComponent<ThirdPersonController>();
        vFreeClimbRef = GetComponent<FreeClimb>();
        animator = GetComponent<AnimationController>() ?? GetComponentInChildren<AnimationController>(true);
        oneTimeActionState = true;
        if (vTPC != null) initialJumpHight = vTPC.JumpHeight;
        // a hero copied into a scene without these set finds the scene's camera and the HUD's rope controls
        if (playerCamera == null) playerCamera = Camera.Main.Live()?.Object;
        var hud = UIManager.instance.Live();
        if (hud == null) return;
        if (skySwingBtn == null) skySwingBtn = hud.uiButtons.swingButton;
        if (grplingHookOrZipBtn == null) grplingHookOrZipBtn = hud.uiButtons.zipButton;
        if (vJoystick == null) vJoystick = hud.scriptsReference.Joystick;
    }

    protected override void OnPhysicsStep()
    {
        if (grapplingGunRef != null && grapplingGunRef.IsGrappling()) MovingVelocity();
        SetRopeState(ropeTargetState);
        if (customWallClimbState) DetectWall();
        else DetectWallForVectorClimbControl();
        if (webZipState) SetRopeShootHight();
    }

    // ---- rope start and end -----------------------------------------------------------------------------------

    /// <summary>The gun attached a rope to <paramref name="target"/>'s object: a sky swing on the sky layer, a zip otherwise.</summary>
    public void StartGrappleOnMobileControl(Transform target)
    {
        if (target == null) return;
        if (_skyLayer == -2) _skyLayer = Layers.IndexOf(SkyLayerName);
        if (_skyLayer >= 0 && target.Object.Layer == _skyLayer)
        {
            SettingsForSkyWebShoot();
            SwitchToCamStates.instance.Live()?.swithToWebSwing();
            SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithCam();
        }
        else SettingsForWallWebShoot();

        ThrowRopAnimLayerState(true);
        // a rope thrown again within the half second starts the wait over
        StopRoutine(nameof(ArmGroundDetection));
        StartRoutine(ArmGroundDetection(), nameof(ArmGroundDetection));

        var sounds = SoundsManager.instance;
        var at = Transform.Position;
        if (throwRopeClip != null) sounds.PlayOneShotClip(at, throwRopeClip);
        if (webStretch != null) sounds.PlayOneShotClip(at, webStretch);
        if (flyingSound != null) sounds.PlayOrStoploopedSound(at, flyingSound, true, 0.3f);
        onGrapplingEvents.onThrowWeb.Invoke();
    }

    /// <summary>The rope ended: the hero's drag, jump, camera, turning, animation and sounds go back to normal.</summary>
    public void StopGrappleOnMobileControl()
    {
        swingStateSky = false;
        SwingAnimLayerState(false);
        ThrowRopAnimLayerState(false);
        if (rb != null) rb.Drag = 0f;
        if (vTPC != null) vTPC.JumpHeight = initialJumpHight;
        if (playerFlyEffectRef != null) playerFlyEffectRef.StopFlyEffectAnim();
        SwitchToCamStates.instance.Live()?.SwitchCamState(camStates.Strafing);
        SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithoutCam();
        onGrapplingEvents.onStopSwingOrZip.Invoke();
        SoundsManager.instance.PlayOrStoploopedSound(Transform.Position, flyingSound!, false, 1f);
    }

    private void SettingsForSkyWebShoot()
    {
        swingStateSky = true;
        grappleOffDist = 10f;
        if (vThirdPersonMotor != null && vThirdPersonMotor.IsGrounded)
        {
            detectGroundState = false;
            Launch(SkyLaunchJumpHeight);
            detectGroundState = true;
        }
        else if (distance > 150f) Launch(HopJumpHeight);
    }

    private void SettingsForWallWebShoot()
    {
        Launch(HopJumpHeight);
        swingStateSky = false;
        if (rb != null) rb.Drag = 2f;
        grappleOffDist = 6f;
    }

    private void Launch(float height)
    {
        if (vTPC == null) return;
        vTPC.JumpHeight = height;
        vTPC.Jump(false);
    }

    /// <summary>Collisions end the rope only once the hero has had half a second to leave the ground.</summary>
    private IEnumerator ArmGroundDetection()
    {
        detectGroundState = false;
        yield return Wait.Seconds(0.5f);
        detectGroundState = true;
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (!detectGroundState || collision.Collider == null) return;
        detectGroundState = false;
        StartRoutine(EndRopeAfterContact(), nameof(EndRopeAfterContact));
    }

    private IEnumerator EndRopeAfterContact()
    {
        yield return Wait.Seconds(0.5f);
        if (grapplingGunRef != null) grapplingGunRef.StopGrapple();
        detectGroundState = true;
        SwitchToCamStates.instance.Live()?.ResetStrafCamSmoothDamp();
    }

    // ---- the rope each physics step ---------------------------------------------------------------------------

    private void MovingVelocity()
    {
        bool released = DistanceFromGrapplingPoint();
        MovePlayerByApplyingForce(released);
        // a rope let go in this step has already put the rope layer and the speed lines to rest; raising them again
        // would leave them on (with a stale zip or wall parameter) until the next rope ends
        if (!released) SwingAnimLayerState(true);
        LookTowardTarget(grapplingGunRef!.grapplePoint);
    }

    /// <summary>Measures the rope; lets go when the anchor is within a third of <see cref="grappleOffDist"/>. True when it let go.</summary>
    private bool DistanceFromGrapplingPoint()
    {
        var gun = grapplingGunRef!;
        distance = Vector3.Distance(Transform.Position, gun.grapplePoint);
        if (distance > grappleOffDist / 3f) return false;
        gun.StopGrapple();
        return true;
    }

    private void MovePlayerByApplyingForce(bool released)
    {
        if (rb == null) return;
        var gun = grapplingGunRef!;
        var toAnchor = gun.grapplePoint - Transform.Position;
        var n = toAnchor.Length() > 1e-5f ? Vector3.Normalize(toAnchor) : Vector3.Zero;
        if (swingStateSky)
        {
            gun.jointTolerance = 2f;
            rb.AddForce(Transform.Forward * movingSpeed);
            rb.Drag = 5f;
        }
        else rb.AddForce(n * movingSpeed);

        if (playerFlyEffectRef == null || released) return;
        if (rb.Speed > 5f) playerFlyEffectRef.AnimState = true;
        else playerFlyEffectRef.StopFlyEffectAnim();
    }

    /// <summary>Turns the hero about the vertical toward a world point, a little every step.</summary>
    public void LookTowardTarget(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        var want = MathUtil.LookRotation(d);
        SetRotation(Quaternion.Slerp(Transform.Rotation, want, MathUtil.Clamp01(2f * Engine.Time.Delta)));
    }

    private void SetRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (rb != null && rb.Enabled && !rb.IsKinematic) rb.Rotation = q;
        else Transform.Rotation = q;
    }

    // ---- animation layers -------------------------------------------------------------------------------------

    public void ThrowRopAnimLayerState(bool state)
    {
        if (animator == null) return;
        if (state)
        {
            animator.SetLayerWeight(RopeLayer, 1f);
            animator.SetBool("throwRope", true);
        }
        else
        {
            animator.SetBool("throwRope", false);
            animator.SetLayerWeight(RopeLayer, 0f);
        }
    }

    public void SwingAnimLayerState(bool state)
    {
        if (!state)
        {
            if (animator != null)
            {
                animator.SetLayerWeight(RopeLayer, 0f);
                animator.SetBool("releaseWallState", false);
                animator.SetFloat("grappleVelocity", 0f);
                animator.SetFloat("freeSwingVelocity", 0f);
            }
            freeSwingLerp = 0f;
            return;
        }
        if (swingStateSky)
        {
            animator.Live()?.SetFloat("freeSwingVelocity", MathUtil.Clamp01(freeSwingLerp));
            freeSwingLerp += Engine.Time.Delta * 0.4f;
            animator.Live()?.SetLayerWeight(RopeLayer, 1f);
        }
        else if (onWallState)
        {
            if (vFreeClimbRef != null) vFreeClimbRef.ExitClimb();
            animator.Live()?.SetLayerWeight(RopeLayer, 1f);
            animator.Live()?.SetBool("releaseWallState", true);
        }
        else
        {
            var gun = grapplingGunRef;
            float start = gun != null ? gun.initialDistance : 0f;
            // a rope made at the anchor itself is all the way there
            float progress = start > 1e-5f ? 100f - distance / start * 100f : 100f;
            animator.Live()?.SetFloat("grappleVelocity", progress);
            animator.Live()?.SetLayerWeight(RopeLayer, 1f);
        }
    }

    public void WallClimbAnimLayerState(bool state)
    {
        if (animator == null) return;
        animator.SetBool("climbOnWall", state);
        animator.SetLayerWeight(WallLayer, state ? 1f : 0f);
    }

    public void WallToGroundAnimLayerState(bool state)
    {
        if (animator == null) return;
        animator.SetBool("wallToGround", state);
        animator.SetLayerWeight(WallLayer, state ? 1f : 0f);
    }

    // ---- crosshair and zip button -----------------------------------------------------------------------------

    public void SetRopeState(bool state)
    {
        if (state) ActiveRopAim();
        else DisableRopeAim();
    }

    private void ActiveRopAim()
    {
        if (ropeAim == null)
        {
            if (ropeCrossHair == null) return;
            ropeAim = SceneObject.Instantiate(ropeCrossHair, Vector3.Zero, Quaternion.Identity);
            if (playerCamera != null) ropeAim.Transform.SetParent(playerCamera.Transform, true);
        }
        if (!ropeAim.ActiveSelf) ropeAim.SetActive(true);
    }

    private void DisableRopeAim()
    {
        if (ropeAim != null && ropeAim.ActiveSelf) ropeAim.SetActive(false);
    }

    /// <summary>Shows the zip button while the camera looks at a climbable wall in range that is not far below the hero.</summary>
    private void SetRopeShootHight()
    {
        if (playerCamera == null || grapplingGunRef == null) return;
        var cam = playerCamera.Transform;
        if (!PhysicsQuery.Raycast(cam.Position, cam.Forward, out var h, grapplingGunRef.distanceForWallZip, climbLayer))
        {
            Show(grplingHookOrZipBtn, false);
            return;
        }
        Show(grplingHookOrZipBtn, ZipTargetInReach(h.Point));
    }

    /// <summary>Whether a zip target lies within the zip button's angle of the hero's up direction (seen from the hero).</summary>
    public bool ZipTargetInReach(Vector3 target) => MathUtil.Angle(target - Transform.Position, Transform.Up) <= ZipButtonMaxAngle;

    public void EnableWebZipState() => webZipState = true;

    public void DisableWebZipState()
    {
        webZipState = false;
        Show(grplingHookOrZipBtn, false);
    }

    private static void Show(SceneObject? o, bool state)
    {
        if (o != null && o.ActiveSelf != state) o.SetActive(state);
    }

    // ---- wall detection: the kit's free climb -----------------------------------------------------------------

    private bool CastWallRay()
    {
        if (wallHitDetectionPoint == null) { hit = default; return false; }
        return PhysicsQuery.Raycast(wallHitDetectionPoint.Position, wallHitDetectionPoint.Forward, out hit, wallDetectDistance, climbLayer);
    }

    private void DetectWallForVectorClimbControl()
    {
        bool found = CastWallRay();
        if (found && onWallState) return;
        if (found)
        {
            // lean on the stick toward the wall so the kit's climb takes the hero
            vJoystick.Live()?.SetVirtualAxes(StickForward);
            if (rb != null && rb.IsKinematic)
            {
                vJoystick.Live()?.SetVirtualAxes(Vector3.Zero);
                onWallState = true;
            }
            else if (!onEnterWallState)
            {
                if (playerFlyEffectRef != null) playerFlyEffectRef.StopFlyEffectAnim();
                StartRoutine(StartClimbOnWall(), nameof(StartClimbOnWall));
                onEnterWallState = true;
                onGrapplingEvents.onEnterWall.Invoke();
            }
            Show(skySwingBtn, false);
            if (grapplingGunRef != null) grapplingGunRef.StopGrapple();
            return;
        }
        if (!onWallState) return;
        vJoystick.Live()?.SetVirtualAxes(Vector3.Zero);
        onWallState = false;
        onEnterWallState = false;
        Show(skySwingBtn, true);
        onGrapplingEvents.onRealeaseWall.Invoke();
        if (vThirdPersonMotor != null && vThirdPersonMotor.IsGrounded && vFreeClimbRef != null) vFreeClimbRef.ExitClimb();
    }

    /// <summary>The hero counts as on the wall a moment after reaching it, whether or not the climb has taken it.</summary>
    private IEnumerator StartClimbOnWall()
    {
        yield return Wait.Seconds(1.5f);
        onWallState = true;
    }

    // ---- wall detection: grip, climb and vault ----------------------------------------------------------------

    private void DetectWall()
    {
        bool found = CastWallRay();
        var wall = found && hit.Collider != null ? hit.Collider.Object : null;
        bool grounded = vThirdPersonMotor != null && vThirdPersonMotor.IsGrounded;
        if (wall != null && wall.CompareTag(WallTopTag))
        {
            // over the top: launch up and let the air step carry the hero across
            wallTop_Point = hit.Point;
            if (!airFlipState) CallLater(nameof(ResetSettingsAfterGrapple), 2f);
            airFlipState = true;
            WallClimbAnimLayerState(false);
            WallToGroundAnimLayerState(true);
            PhysicsSettings.Gravity = NormalGravity;
            // the grip's heavy drag would swallow the launch: the hero has let go of the wall
            if (rb != null) rb.Drag = 0f;
            rb.Live()?.AddForce(Transform.Up * 6000f);
            if (grounded) airFlipState = false;
            return;
        }
        if (wall != null)
        {
            if (airFlipState) return;
            ApplyGripOnWall(wall);
            onWallState = true;
            if (oneTimeActionState)
            {
                if (grapplingGunRef != null) grapplingGunRef.StopGrapple();
                SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithoutCam();
                oneTimeActionState = false;
            }
            return;
        }
        if (onWallState)
        {
            // fell or climbed off the side
            if (rb != null) rb.Drag = 0f;
            onWallState = false;
            CallLater(nameof(ResetSettingsAfterGrapple), 1.5f);
            airFlipState = true;
            return;
        }
        if (airFlipState)
        {
            if (wallTop_Point != Vector3.Zero)
            {
                if (Vector3.Distance(Transform.Position, wallTop_Point) > 2f) rb.Live()?.AddForce(Transform.Forward * 500f);
                return;
            }
            // left the wall without reaching a top: a flip away from it that fades over a second
            PhysicsSettings.Gravity = NormalGravity;
            float f = FlipForce(flipForceLerp);
            flipForceLerp += Engine.Time.StepLength;
            rb.Live()?.AddForce(Transform.Up * f + Transform.Forward * (f * 0.5f));
            WallClimbAnimLayerState(false);
            WallToGroundAnimLayerState(true);
            return;
        }
        if (grounded) airFlipState = false;
        else ResetSettingsAfterGrapple();
    }

    /// <summary>The flip force after leaving a wall: 2000 at the start, falling to 10 once a second has passed.</summary>
    public static float FlipForce(float progress) => MathUtil.Lerp(2000f, 10f, MathUtil.Clamp01(progress));

    /// <summary>Holds the hero on a wall for one physics step: distance, animation, climb, no gravity, facing the wall.</summary>
    public void ApplyGripOnWall(SceneObject wall)
    {
        var p = hit.Point;
        var x = Transform.Position;
        float d = Vector3.Distance(x, p);
        var n = d >= 1e-5f ? (p - x) / d : Vector3.Zero;
        var move = GripCorrection(n, d, gripForceOnWall * Engine.Time.StepLength);
        // the correction is taken in the hero's own axes
        if (move != Vector3.Zero) MoveBy(Vector3.Transform(move, Transform.Rotation));

        WallClimbAnimLayerState(true);
        float stick = vJoystick != null ? vJoystick.Vertical : 0f;
        if (stick > 0.4f) animator.Live()?.SetFloat("climbAnimSpeed", wallClimbSpeed * 0.5f);
        else if (stick < 0.2f) animator.Live()?.SetFloat("climbAnimSpeed", 0f);

        PhysicsSettings.Gravity = Vector3.Zero;
        if (rb != null) rb.Velocity = Vector3.Zero;

        float climb = animator != null ? animator.GetFloat("climbAnimSpeed") : 0f;
        if (climb > 0f && animator != null && animator.GetBool("climbOnWall"))
            MoveBy(Vector3.UnitY * (climb * climbRise * Engine.Time.StepLength));

        var face = p - x;
        face.Y = 0f;
        if (face.LengthSquared() > 1e-10f)
            SetRotation(Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(face), MathUtil.Clamp01(Engine.Time.Delta)));
        if (rb != null) rb.Drag = 100f;
    }

    /// <summary>
    /// The grip's distance correction for one step, in the hero's own axes: toward or away from the wall point
    /// along <paramref name="n"/> (unit, hero to point) until the distance is within the grip band. The sign follows
    /// the world z of <paramref name="n"/>; a wall point straight to the side (z = 0) is not corrected.
    /// </summary>
    public static Vector3 GripCorrection(Vector3 n, float d, float step)
    {
        if (d >= GripNear && d <= GripFar || n.Z == 0f) return Vector3.Zero;
        float sign = d > GripFar ? 1f : -1f;
        if (n.Z < 0f) sign = -sign;
        return n * (sign * step);
    }

    private void MoveBy(Vector3 delta)
    {
        if (rb != null && rb.Enabled) rb.Position = rb.Position + delta;
        else Transform.Position += delta;
    }

    /// <summary>Back to normal after a wall: gravity, layers, an upright heading, the flags and camera turning.</summary>
    public void ResetSettingsAfterGrapple()
    {
        PhysicsSettings.Gravity = NormalGravity;
        WallClimbAnimLayerState(false);
        WallToGroundAnimLayerState(false);
        if (Transform.Rotation.X != 0f) reSetRotationOfPlayer();
        onWallState = false;
        airFlipState = false;
        flipForceLerp = 0f;
        oneTimeActionState = true;
        wallTop_Point = Vector3.Zero;
        SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithCam();
    }

    private void reSetRotationOfPlayer()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        SetRotation(f.LengthSquared() > 1e-10f ? MathUtil.LookRotation(f) : Quaternion.Identity);
    }

    // ---- root motion ------------------------------------------------------------------------------------------

    /// <summary>
    /// During a sky swing the hero goes where the animation moves its root; otherwise the controller's own root
    /// motion rules stand, as if nothing were listening.
    /// </summary>
    void IRootMotionReceiver.OnRootMotion(AnimationController controller, Vector3 deltaPosition, Quaternion deltaRotation)
    {
        if (swingStateSky)
        {
            if (deltaPosition != Vector3.Zero) MoveBy(deltaPosition);
            return;
        }
        if (controller.ApplyRootMotion && controller.Asset is { RootMotion: true }) controller.ApplyBuiltinRootMotion();
    }

    // ---- scene-event operations -------------------------------------------------------------------------------

    /// <summary>Animation event: the hero lets go of the rope.</summary>
    public void StopGrappleAnimEvent()
    {
        if (grapplingGunRef != null) grapplingGunRef.StopGrapple();
    }

    /// <summary>Puts the hero's guns away (not at once) so the hands are free for the rope.</summary>
    public void HideWeaponForGrappling()
    {
        var weapons = GetComponentInChildren<DrawHideShooterWeapons>(true);
        if (weapons != null) weapons.HideWeapons(false);
    }

    /// <summary>Selects the bare hands (weapon 2 of the equip area).</summary>
    public void UnArm()
    {
        if (Object.ActiveInHierarchy && vEquipAreaRef != null) vEquipAreaRef.SelectSlot(2);
    }

    public void ActivePlayerFlyEffect()
    {
        if (playerFlyEffectRef != null) playerFlyEffectRef.AnimState = true;
    }

    public void DisablePlayerFlyEffect()
    {
        if (playerFlyEffectRef != null) playerFlyEffectRef.StopFlyEffectAnim();
    }
}
