using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Shakes a camera transform around its rest position, in its local space, for a number of seconds.</summary>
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

    protected override void OnAfterFrame()
    {
        if (cam == null) return;
        if (shakingDuration > 0f)
        {
            cam.LocalPosition = camInitialPosition + EngineRandom.InsideUnitSphere * shakingMagnitude;
            shakingDuration -= GameTime.Delta;
        }
        else if (!onCompleteShaking)
        {
            cam.LocalPosition = camInitialPosition;
            onCompleteShaking = true;
        }
    }
}
