using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.platform;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// The weight of a combo's last blow and of the great punch: the body hit is knocked away along this object's
/// forward direction, the camera shakes and, on an enemy, time slows for a moment (a combo finisher also flashes the
/// black-and-white filter). On the hero, the animation event <c>CamShakeOnHit</c> of the finishing blows shakes the
/// camera and knocks away the bodies those blows land on, whether the melee's hit event (handed to
/// <see cref="OnBlowLanded"/>) comes just before the shake or just after it. The great punch's impact also bursts
/// out round the hero and knocks every body within <see cref="greatPunchReach"/> away from him.
/// </summary>
public sealed class CustomComboModifier : Component
{
    public float hitForce = 10000f;
    /// <summary>Seconds either side of a finishing blow's shake within which landed blows are knocked away.</summary>
    public float finisherWindow = 0.2f;
    /// <summary>How far round the hero the great punch's impact knocks bodies away.</summary>
    public float greatPunchReach = 3.5f;
    /// <summary>What the great punch's impact can knock away.</summary>
    public LayerMask burstLayers = LayerMask.Of(GameLayers.Default, GameLayers.Enemy, GameLayers.Civilian, GameLayers.Obstacle, GameLayers.Ragdoll);

    [NonSerialized] private double _finisherUntil = -1;
    [NonSerialized] private readonly List<(DamageRecord blow, double at)> _recent = new();
    [NonSerialized] private readonly List<object> _knockedThisBlow = new();
    [NonSerialized] private readonly Collider[] _found = new Collider[128];

    /// <summary>Bodies knocked away so far.</summary>
    public int Knocked { get; private set; }
    /// <summary>Bodies the last finishing blow knocked away, and how many of them were characters thrown off their feet.</summary>
    public int LastBlowKnocked { get; private set; }
    public int LastBlowThrown { get; private set; }
    /// <summary>Slow motions and black-and-white flashes started by the hits so far.</summary>
    public int SlowMotions { get; private set; }
    public int Flashes { get; private set; }

    public void AddForceOnHit(Collider collider) => React(collider, blackAndWhite: true, once: false, Transform.Forward);

    public void AddForceOnGreatPuch(Collider collider) => React(collider, blackAndWhite: false, once: false, Transform.Forward);

    public void CamShakeOnHit()
    {
        double now = Engine.Time.Now;
        _finisherUntil = now + finisherWindow;
        _knockedThisBlow.Clear();
        LastBlowKnocked = LastBlowThrown = 0;
        var shake = CustomCamShake.instance.Live();
        if (shake != null)
        {
            shake.shakingMagnitude = 0.022f;
            shake.shakingDuration = 0.25f;
        }
        // the blows that landed a moment before the shake belong to this finishing blow too
        foreach (var (blow, at) in _recent)
            if (now - at <= finisherWindow) Knock(blow);
        _recent.Clear();
        if (GreatPunchRunning) Burst();
    }

    /// <summary>
    /// A blow of the hero landed: within a finishing blow's moment it knocks the body away, as a great punch while
    /// the great punch runs, else as a combo hit. Blows just before the moment wait for its shake.
    /// </summary>
    public void OnBlowLanded(DamageRecord blow)
    {
        if (blow?.Receiver == null) return;
        double now = Engine.Time.Now;
        if (now <= _finisherUntil)
        {
            Knock(blow);
            return;
        }
        for (int i = _recent.Count - 1; i >= 0; i--)
            if (now - _recent[i].at > finisherWindow) _recent.RemoveAt(i);
        _recent.Add((blow, now));
    }

    private bool GreatPunchRunning => GetComponent<AutoLockTarget>() is { isGreatPunchAttack: true };

    private void Knock(DamageRecord blow)
    {
        if (blow.Receiver == null || blow.Receiver.Object.IsDestroyed) return;
        var collider = blow.Receiver.Object.GetComponent<Collider>() ?? blow.Receiver.Object.GetComponentInChildren<Collider>();
        if (collider == null) return;
        React(collider, blackAndWhite: !GreatPunchRunning, once: true, Transform.Forward);
    }

    /// <summary>The great punch's impact: every body close round the hero is knocked away from him (each once).</summary>
    private void Burst()
    {
        int n = InBurst();
        var pos = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (c == null) continue;
            var away = c.Transform.Position - pos;
            away.Y = 0f;
            var dir = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Transform.Forward;
            React(c, blackAndWhite: false, once: true, Vector3.Normalize(dir + Vector3.UnitY * 0.25f));
        }
    }

    /// <summary>Living enemies a great punch's impact would reach now.</summary>
    public int EnemiesInBurst
    {
        get
        {
            int n = InBurst();
            var seen = new HashSet<SceneObject>();
            for (int i = 0; i < n; i++)
            {
                var c = _found[i];
                _found[i] = null!;
                if (c == null || !IsEnemy(c)) continue;
                var h = c.Object.GetComponentInParent<HealthController>();
                if (h != null && !h.IsDead) seen.Add(h.Object);
            }
            return seen.Count;
        }
    }

    /// <summary>Fills the collider buffer with what the great punch's impact reaches; answers how many (the rest are null).</summary>
    private int InBurst()
    {
        var pos = Transform.Position;
        int n = PhysicsQuery.OverlapSphere(pos + Vector3.UnitY, greatPunchReach, _found, burstLayers, QueryTriggers.Ignore);
        for (int i = 0; i < _found.Length; i++)
        {
            var c = _found[i];
            if (c == null) continue;
            if (i >= n || c.Transform.IsDescendantOf(Transform)) { _found[i] = null!; continue; }
            var d = c.Transform.Position - pos;
            d.Y = 0f;
            if (d.Length() > greatPunchReach) _found[i] = null!;
        }
        return n;
    }

    /// <summary>The hit reaction; with <paramref name="once"/> a body already knocked by this finishing blow is left alone.</summary>
    private void React(Collider collider, bool blackAndWhite, bool once, Vector3 direction)
    {
        Log.Debug("Particle is Hit " + collider.Object.Name);
        var body = collider.AttachedBody ?? collider.Object.GetComponentInParent<RigidBody>();
        if (body == null || body.IsKinematic && collider.Object.GetComponentInParent<Ragdoll>() == null) return;
        var ragdoll = collider.Object.GetComponentInParent<Ragdoll>();
        // one finishing blow knocks each body once, however many of its colliders it caught
        object key = ragdoll != null ? ragdoll : body;
        if (once)
        {
            if (_knockedThisBlow.Contains(key)) return;
            _knockedThisBlow.Add(key);
        }
        var push = direction * hitForce;
        float mass = ragdoll?.GetComponent<RigidBody>()?.Mass ?? body.Mass;
        if (ragdoll != null && mass > 0f)
        {
            // a character flies off its feet: the push over one step on the whole body, as the ragdoll's change of velocity
            ragdoll.ActivateRagdoll(new DamageRecord(0) { Force = push * Engine.Time.StepLength / mass, IgnoreReactions = true });
            LastBlowThrown++;
        }
        else body.AddForce(push);
        Knocked++;
        LastBlowKnocked++;
        var shake = CustomCamShake.instance.Live();
        if (shake != null)
        {
            shake.shakingMagnitude = EngineRandom.Range(0.032f, 0.1f);
            shake.shakingDuration = 0.4f;
        }
        if (!IsEnemy(collider)) return;
        var slowmo = SlowMotionController.instance.Live();
        // the hit's short dip does not cut short a longer slow motion already running (the great punch's own)
        if (slowmo != null && !(slowmo.slowmoState && slowmo.duration > 0.02f))
        {
            slowmo.StartSlowmo(true, 0.02f, 0.2f);
            SlowMotions++;
        }
        if (blackAndWhite && UIManager.instance.Live() is { } ui)
        {
            ui.ActiveBlackAndWhiteFilter(0.1f);
            Flashes++;
        }
    }

    private static bool IsEnemy(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.Object.CompareTag("Enemy")) return true;
        return false;
    }
}
