using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// The slow-motion explosion of a cut scene: the blast shows, the world slows to a tenth and the camera on this
/// object shakes; half a second of slowed time later (five real seconds) time runs at full speed again.
/// </summary>
public sealed class CutScenePlaneExposion : Component
{
    public SceneObject? explosionParticle;

    public const float SlowScale = 0.1f;
    /// <summary>Game seconds of slow motion: five real seconds at a tenth of the speed.</summary>
    public const float SlowSeconds = 0.5f;

    public void StartCamShakeWithSlomo()
    {
        explosionParticle?.SetActive(true);
        GameManager.instance.SetTimeScale(SlowScale);
        GetComponent<CustomCamShake>()?.StartCameraShake(1f, 3f);
        CallLater(nameof(ResetTimeScale), SlowSeconds);
    }

    public void ResetTimeScale() => GameManager.instance.SetTimeScale(1f);
}
