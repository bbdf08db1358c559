using System.Collections;
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.traversal;

/// <summary>
/// The hero's rope gun. It aims, picks the anchor and ties the hero's rigid body to it with a spring joint; the
/// rope controller on the hero decides what the body and the animation do with it. Two shots: the sky shot casts
/// from its own emitter straight along the emitter's forward against the sky layers (free swinging); the wall
/// shot casts from the camera along the view against the grappleable layers (zipping onto a building). The gun is
/// grappling exactly while <see cref="joint"/> exists.
/// </summary>
public sealed class GrapplingGun : Component
{
    /// <summary>World position of the current anchor.</summary>
    public Vector3 grapplePoint;
    /// <summary>Layers the wall shot can hit.</summary>
    public LayerMask whatIsGrappleable;
    /// <summary>Layers the sky shot can hit.</summary>
    public LayerMask skyLayer;
    /// <summary>Where the drawn rope starts (the hero's hand).</summary>
    public Transform? gunTip;
    /// <summary>Origin and direction of the wall shot.</summary>
    public Transform? camera;
    /// <summary>The hero; the joint goes on its object.</summary>
    public Transform? player;
    /// <summary>Origin and direction of the sky shot.</summary>
    public Transform? rayEmitPointForSkyshoot;
    public float maxDistance = 100f;
    /// <summary>Range of the wall shot (the zip button uses it too).</summary>
    public float distanceForWallZip = 100f;
    /// <summary>Hero-to-anchor distance when the joint was made.</summary>
    public float initialDistance;
    /// <summary>The live rope; present exactly while grappling.</summary>
    public SpringJoint? joint;
    public GrapplingControl? grapplingControlRef;
    /// <summary>True: only the touch buttons shoot. False: the primary mouse button shoots too.</summary>
    public bool mobileControl = true;
    public float jointMaxDistance = 0.1f;
    public float jointMinDistance = 0.1f;
    public float jointSpring = 10f;
    public float jointDamper = 7f;
    public float jointMassScale = 4.5f;
    /// <summary>The rope controller raises it during sky swings; the raised value carries over to later joints.</summary>
    public float jointTolerance = 0.025f;
    public float connectedMassScale = 1f;
    /// <summary>The last wall or sky cast.</summary>
    public RayHit hit;

    /// <summary>Seconds between letting go of a live rope and the next wall shot.</summary>
    public const float WallReshotDelay = 0.2f;

    protected override void OnFirstActive()
    {
        if (player != null) grapplingControlRef = player.Object.GetComponent<GrapplingControl>();
        // a hero copied into a scene without a camera set aims the wall shot with the scene's main camera
        if (camera == null) camera = Camera.Main.Live()?.Transform;
    }

    protected override void OnFrame()
    {
        if (mobileControl) return;
        var input = InputSystem.For(Engine);
        if (!input.Device.WasMouseButtonPressed(MouseButton.Left) || input.IsMouseButtonBlocked(MouseButton.Left)) return;
        // a press that hits a wall makes a wall rope that the sky call then lets go again: only a press that
        // misses the walls leaves a sky rope
        StartRoutine(StartGrappleForWallDelayed(), nameof(StartGrappleForWallDelayed));
        StartGrappleForSky();
    }

    /// <summary>Lets go of a live rope, or shoots at the sky.</summary>
    public void StartGrappleForSky()
    {
        if (IsGrappling())
        {
            StopGrapple();
            return;
        }
        if (rayEmitPointForSkyshoot == null) return;
        if (PhysicsQuery.Raycast(rayEmitPointForSkyshoot.Position, rayEmitPointForSkyshoot.Forward, out var h, maxDistance, skyLayer))
        {
            hit = h;
            AttachRope(h);
        }
    }

    /// <summary>Starts the wall shot: a live rope is let go first and the shot follows a moment later.</summary>
    public void StartGrappleForWall() => StartRoutine(StartGrappleForWallDelayed(), nameof(StartGrappleForWallDelayed));

    /// <summary>The wall shot. The camera's direction is read when the shot fires, after the wait.</summary>
    public IEnumerator StartGrappleForWallDelayed()
    {
        if (IsGrappling())
        {
            StopGrapple();
            yield return Wait.Seconds(WallReshotDelay);
        }
        if (camera == null) yield break;
        if (PhysicsQuery.Raycast(camera.Position, camera.Forward, out hit, distanceForWallZip, whatIsGrappleable))
            AttachRope(hit);
    }

    /// <summary>Tells the controller the rope ended and removes the joint.</summary>
    public void StopGrapple()
    {
        if (grapplingControlRef != null) grapplingControlRef.StopGrappleOnMobileControl();
        // at once, so the rope stops pulling in this step and the next shot finds the hero free
        if (joint != null) Engine.DestroyNow(joint);
        joint = null;
    }

    /// <summary>Tells the controller the rope ended but leaves the joint (and so the drawn rope) in place.</summary>
    public void StopGrappleMobileControl()
    {
        if (grapplingControlRef != null) grapplingControlRef.StopGrappleOnMobileControl();
    }

    public bool IsGrappling() => joint != null;

    public Vector3 GetGrapplePoint() => grapplePoint;

    /// <summary>
    /// Ties the hero to the hit point. The distance band is a small fraction of a metre, so the joint pulls the
    /// hero toward the anchor instead of holding a rope length. A hero already carrying a joint keeps it as it is.
    /// </summary>
    private void AttachRope(in RayHit h)
    {
        grapplePoint = h.Point;
        if (player != null && player.Object.GetComponent<SpringJoint>() == null)
        {
            var j = player.Object.AddComponent<SpringJoint>();
            joint = j;
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = grapplePoint;
            initialDistance = Vector3.Distance(player.Position, grapplePoint);
            j.MaxDistance = jointMaxDistance * 0.8f;
            j.MinDistance = jointMinDistance * 0.25f;
            j.Spring = jointSpring;
            j.Damper = jointDamper;
            j.MassScale = jointMassScale;
            j.Tolerance = jointTolerance;
            j.ConnectedMassScale = connectedMassScale;
        }
        var target = h.Collider != null ? h.Collider.Transform : h.Transform;
        if (grapplingControlRef != null && target != null) grapplingControlRef.StartGrappleOnMobileControl(target);
    }
}
