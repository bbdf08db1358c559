using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// The weight of a combo's last blow and of the great punch: the body hit is knocked away along this object's
/// forward direction, the camera shakes and, on an enemy, time slows for a moment (a combo finisher also flashes the
/// black-and-white filter). On the hero, the animation event <c>CamShakeOnHit</c> of the finishing blows shakes the
/// camera and marks the blows landing with it, which the melee's hit event hands to <see cref="OnBlowLanded"/>.
/// </summary>
public sealed class CustomComboModifier : Component
{
    public float hitForce = 10000f;
    /// <summary>Seconds after a finishing blow's shake within which landed blows are knocked away.</summary>
    public float finisherWindow = 0.2f;

    [NonSerialized] private double _finisherUntil = -1;

    /// <summary>Bodies knocked away so far.</summary>
    public int Knocked { get; private set; }

    public void AddForceOnHit(Collider collider) => React(collider, blackAndWhite: true);

    public void AddForceOnGreatPuch(Collider collider) => React(collider, blackAndWhite: false);

    public void CamShakeOnHit()
    {
        _finisherUntil = Engine.Time.Now + finisherWindow;
        var shake = CustomCamShake.instance.Live();
        if (shake == null) return;
        shake.shakingMagnitude = 0.022f;
        shake.shakingDuration = 0.25f;
    }

    /// <summary>
    /// A blow of the hero landed: within a finishing blow's window it knocks the body away, as a great punch while
    /// the great punch runs, else as a combo hit.
    /// </summary>
    public void OnBlowLanded(DamageRecord blow)
    {
        if (blow?.Receiver == null || Engine.Time.Now > _finisherUntil) return;
        var collider = blow.Receiver.Object.GetComponent<Collider>() ?? blow.Receiver.Object.GetComponentInChildren<Collider>();
        if (collider == null) return;
        var aim = GetComponent<AutoLockTarget>();
        if (aim != null && aim.isGreatPunchAttack) AddForceOnGreatPuch(collider);
        else AddForceOnHit(collider);
    }

    private void React(Collider collider, bool blackAndWhite)
    {
        Log.Debug("Particle is Hit " + collider.Object.Name);
        var body = collider.AttachedBody ?? collider.Object.GetComponentInParent<RigidBody>();
        if (body == null) return;
        var push = Transform.Forward * hitForce;
        var ragdoll = collider.Object.GetComponentInParent<Ragdoll>();
        if (ragdoll != null && body.Mass > 0f)
            // a character flies off its feet: the push over one step, as the ragdoll's change of velocity
            ragdoll.ActivateRagdoll(new DamageRecord(0) { Force = push * Engine.Time.StepLength / body.Mass, IgnoreReactions = true });
        else body.AddForce(push);
        Knocked++;
        var shake = CustomCamShake.instance.Live();
        if (shake != null)
        {
            shake.shakingMagnitude = EngineRandom.Range(0.032f, 0.1f);
            shake.shakingDuration = 0.4f;
        }
        if (!IsEnemy(collider)) return;
        SlowMotionController.instance.Live()?.StartSlowmo(true, 0.02f, 0.2f);
        if (blackAndWhite) UIManager.instance.Live()?.ActiveBlackAndWhiteFilter(0.1f);
    }

    private static bool IsEnemy(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.Object.CompareTag("Enemy")) return true;
        return false;
    }
}
