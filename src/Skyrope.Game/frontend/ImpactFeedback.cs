using Skyrope.Game.population;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>
/// The weight of big moments: the hero's strong blows shake the camera and slow time for an instant (a great
/// punch on an enemy for longer), and explosions and helicopter fire that hit the hero shake the camera. Scene
/// events of the hero and its weapons call these; the shake and the slow motion are the scene's shared ones.
/// </summary>
public sealed class ImpactFeedback : Component
{
    /// <summary>A blow that pushes its target at least this hard (m/s) is a strong one.</summary>
    public float strongBlowForce = 5f;
    /// <summary>A blow at least this hard is a great punch.</summary>
    public float greatPunchForce = 10f;
    public float strongBlowShake = 0.09f;
    public float strongBlowShakeTime = 0.25f;
    public float explosionShake = 0.35f;
    public float explosionShakeTime = 0.6f;
    public float helicopterHitShake = 0.06f;
    public float helicopterHitShakeTime = 0.2f;

    /// <summary>Each blow of the hero that landed.</summary>
    public void OnBlowLanded(DamageRecord blow)
    {
        float push = blow.Force.Length();
        if (push < strongBlowForce) return;
        Shake(strongBlowShake, strongBlowShakeTime);
        var receiver = blow.Receiver;
        var slowmo = SlowMotionController.instance.Live();
        if (receiver == null || slowmo == null || !receiver.Root.Object.CompareTag("Enemy")) return;
        if (push >= greatPunchForce) slowmo.StartSlowmo(true, 0.7f, 0.5f);
        else slowmo.StartSlowmo(true, 0.02f, 0.2f);
    }

    /// <summary>Each hit the hero takes: a blast or a helicopter's gun shakes the view.</summary>
    public void OnHeroHit(DamageRecord hit)
    {
        if (hit.Kind == "explosion") Shake(explosionShake, explosionShakeTime);
        else if (hit.Sender != null && hit.Sender.Object.GetComponentInParent<HeliScript>() != null) Shake(helicopterHitShake, helicopterHitShakeTime);
    }

    /// <summary>An explosion went off (a grenade, a wreck).</summary>
    public void OnExplosion() => Shake(explosionShake, explosionShakeTime);

    private static void Shake(float magnitude, float duration)
    {
        var shake = CustomCamShake.instance.Live();
        if (shake == null) return;
        // a weaker shake does not cut a stronger one short
        if (shake.shakingDuration > 0f && shake.shakingMagnitude > magnitude) return;
        shake.StartCameraShake(magnitude, duration);
    }
}
