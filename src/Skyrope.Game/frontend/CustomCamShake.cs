using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>
/// Shakes a camera transform around its rest position, in its local space, for a number of seconds. A camera that
/// places itself every frame (the orbiting third-person camera) has no fixed rest position: it is handed the shake
/// and keeps framing its target underneath it. A shake may also be started by writing
/// <see cref="shakingDuration"/> directly; every shake, however started, ends with the camera at rest.
/// </summary>
public sealed class CustomCamShake : Component
{
    public Transform? cam;
    public float shakingMagnitude = 0.032f;
    /// <summary>Seconds of shaking left.</summary>
    public float shakingDuration;
    public Vector3 camInitialPosition;
    public bool onCompleteShaking;

    public static CustomCamShake? instance;

    protected override void OnFirstActive()
    {
        instance = this;
        if (cam != null) camInitialPosition = cam.LocalPosition;
    }

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void StartCameraShake(float magnitude, float duration)
    {
        shakingMagnitude = magnitude;
        Begin(duration);
    }

    /// <summary>A shake of a random strength between 0.032 and 0.1.</summary>
    public void StartCameraShake(float duration)
    {
        shakingMagnitude = EngineRandom.Range(0.032f, 0.1f);
        Begin(duration);
    }

    private void Begin(float duration)
    {
        shakingDuration = duration;
        // every shake that ends puts the camera back at rest, not only the first one
        onCompleteShaking = false;
    }

    [NonSerialized] private ThirdPersonCamera? _orbit;
    [NonSerialized] private Transform? _orbitOf;

    protected override void OnAfterFrame()
    {
        if (cam == null) return;
        if (!ReferenceEquals(_orbitOf, cam))
        {
            _orbitOf = cam;
            _orbit = cam.Object.GetComponent<ThirdPersonCamera>();
        }
        if (shakingDuration > 0f)
        {
            onCompleteShaking = false;
            if (_orbit.Live() != null) _orbit!.Shake(shakingMagnitude, shakingDuration);
            else cam.LocalPosition = camInitialPosition + EngineRandom.InsideUnitSphere * shakingMagnitude;
            shakingDuration -= GameTime.Delta;
        }
        else if (!onCompleteShaking)
        {
            // the orbit camera puts itself back when its own shake runs out
            if (_orbit.Live() == null) cam.LocalPosition = camInitialPosition;
            onCompleteShaking = true;
        }
    }
}
