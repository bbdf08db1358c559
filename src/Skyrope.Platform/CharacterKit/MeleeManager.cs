using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>One attack of a move set, named by the id its animation event passes to <see cref="MeleeManager.OnMeleeHit"/>.</summary>
[Serializable]
public sealed class MeleeAttack
{
    public int Id;
    /// <summary>The boxes that strike.</summary>
    public HitBoxParts Parts = HitBoxParts.Hands;
    /// <summary>Scales the base damage (the weapon's or the bare hands').</summary>
    public float DamageMultiplier = 1f;
    /// <summary>How long the boxes strike from the event on, in seconds of game time.</summary>
    public float ActiveTime = 0.14f;
    /// <summary>Push away from the attacker and up, in m/s.</summary>
    public float Knockback = 2.5f;
    public float Lift;
    /// <summary>The target's ragdoll takes over even if it survives.</summary>
    public bool Ragdoll;
    /// <summary>Seconds both animations hold when it lands (0 keeps the base damage's).</summary>
    public float HitStop;
    /// <summary>Camera shake when the player lands it.</summary>
    public float CameraShake = 0.05f;

    public MeleeAttack() { }

    public MeleeAttack(int id, HitBoxParts parts, float multiplier, float knockback, float lift = 0f, float hitStop = 0f, float shake = 0.05f, bool ragdoll = false)
    {
        Id = id;
        Parts = parts;
        DamageMultiplier = multiplier;
        Knockback = knockback;
        Lift = lift;
        HitStop = hitStop;
        CameraShake = shake;
        Ragdoll = ragdoll;
    }
}

/// <summary>
/// Melee combat of a character: asks the animations for attacks (light and strong combos, the great punch), and
/// when an attack's animation event fires, switches on the hit boxes of the striking parts for the attack's active
/// frames. Each receiver they touch takes the damage once per attack, with a push, a hit-stop on both sides, a
/// sound and (for the player) a camera shake. Bare hands and feet get hit boxes of their own; a held
/// <see cref="MeleeWeapon"/> brings its blade's.
/// </summary>
public class MeleeManager : Component
{
    public const string WeakAttackTrigger = "WeakAttack";
    public const string StrongAttackTrigger = "StrongAttack";
    public const string GreatPunchTrigger = "GreatPunch";
    public const string AttackTag = "Attack";

    private static readonly int WeakHash = AnimationController.StringToHash(WeakAttackTrigger);
    private static readonly int StrongHash = AnimationController.StringToHash(StrongAttackTrigger);
    private static readonly int GreatHash = AnimationController.StringToHash(GreatPunchTrigger);

    /// <summary>Damage of bare hands and feet (the attack scales it).</summary>
    public DamageRecord DefaultDamage = new(12) { Kind = "melee", HitStop = 0.06f };
    /// <summary>What hit boxes can touch.</summary>
    public LayerMask HitLayers = LayerMask.All;
    /// <summary>Receivers whose root carries one of these tags are never hit (team mates).</summary>
    public List<string> IgnoreTags = new();
    /// <summary>The attacks by id; empty takes the bare-hand, kick, great-punch and sword set.</summary>
    public List<MeleeAttack> Attacks = new();
    /// <summary>The weapon held now (set by the equip area).</summary>
    public MeleeWeapon? CurrentWeapon;
    /// <summary>Make hit boxes for the hands and feet of the character's humanoid.</summary>
    public bool CreateBodyHitBoxes = true;
    public float HandRadius = 0.17f;
    public float FootRadius = 0.18f;
    /// <summary>Where held melee weapons sit (a holder on the right hand).</summary>
    public Transform? Handler;
    /// <summary>On each attack the character turns toward the nearest living target this close, in this cone.</summary>
    public float AttackAssistRange = 4f;
    public float AttackAssistAngle = 150f;
    /// <summary>An attack steps the character toward the assisted target until this centre-to-centre distance.</summary>
    public float LungeStopDistance = 0.85f;
    /// <summary>Speed of that step (0: no step).</summary>
    public float LungeSpeed = 7f;
    public LayerMask TargetLayers = LayerMask.All;
    /// <summary>A requested attack that the animation has not taken within this time is dropped.</summary>
    public float AttackBufferTime = 0.35f;
    public AudioClip? PunchSound;
    public AudioClip? KickSound;
    public AudioClip? SwingSound;

    /// <summary>Each blow that landed, with the record the receiver got.</summary>
    public SceneEvent<DamageRecord> onDamageHit = new();
    /// <summary>Each attack whose boxes switched on (its id).</summary>
    public SceneEvent<int> onAttack = new();

    [NonSerialized] private readonly List<HitBox> _bodyBoxes = new();
    [NonSerialized] private readonly List<HitBox> _active = new();
    [NonSerialized] private readonly List<IDamageReceiver> _hitThisAttack = new();
    [NonSerialized] private MeleeAttack? _attack;
    [NonSerialized] private float _window;
    [NonSerialized] private double _weakAt = -1, _strongAt = -1, _greatAt = -1;
    [NonSerialized] private long _attackFrame = -1;
    [NonSerialized] private bool _attackingCached;
    [NonSerialized] private AnimationController? _animator;
    [NonSerialized] private ThirdPersonMotor? _motor;
    [NonSerialized] private bool _isPlayer;
    [NonSerialized] private HealthController? _lockTarget;
    [NonSerialized] private double _lockUntil;
    [NonSerialized] private static readonly Collider[] Near = new Collider[32];

    public AnimationController? Animator => _animator != null ? _animator : (_animator = GetComponent<AnimationController>());
    public ThirdPersonMotor? Motor => _motor != null ? _motor : (_motor = GetComponent<ThirdPersonMotor>());

    /// <summary>The attack whose boxes strike now, or null.</summary>
    public MeleeAttack? ActiveAttack => _window > 0f ? _attack : null;

    /// <summary>Attacks thrown (their strike began) since the character was made.</summary>
    public int Swings { get; private set; }
    /// <summary>Blows that landed since the character was made.</summary>
    public int HitsLanded { get; private set; }

    /// <summary>Hit boxes made for the hands and feet.</summary>
    public IReadOnlyList<HitBox> BodyHitBoxes => _bodyBoxes;

    /// <summary>An attack animation plays on any layer.</summary>
    public bool IsAttacking
    {
        get
        {
            long frame = Engine.Time.FrameCount;
            if (frame == _attackFrame) return _attackingCached;
            _attackFrame = frame;
            _attackingCached = false;
            var a = Animator;
            if (a == null || !a.IsReady || !a.Enabled) return false;
            for (int i = 0; i < a.LayerCount; i++)
            {
                if (a.GetCurrentStateInfo(i).IsTag(AttackTag) || a.GetNextStateInfo(i).IsTag(AttackTag)) { _attackingCached = true; break; }
            }
            return _attackingCached;
        }
    }

    protected internal override void OnCreated()
    {
        if (Attacks.Count == 0) Attacks.AddRange(DefaultAttacks());
    }

    protected internal override void OnFirstActive()
    {
        _isPlayer = GetComponent<ThirdPersonInput>() != null;
        if (CreateBodyHitBoxes) BuildBodyHitBoxes();
    }

    /// <summary>The bare-hand combo (1–4), kicks (5, 6), the great punch (10) and sword slashes (21–23).</summary>
    public static IEnumerable<MeleeAttack> DefaultAttacks()
    {
        yield return new MeleeAttack(1, HitBoxParts.Hands, 1f, 2.5f);
        yield return new MeleeAttack(2, HitBoxParts.Hands, 1f, 2.5f);
        yield return new MeleeAttack(3, HitBoxParts.Hands, 1.3f, 3.5f, 0f, 0.07f, 0.07f);
        yield return new MeleeAttack(4, HitBoxParts.Hands, 1.8f, 5.5f, 3f, 0.1f, 0.12f);
        yield return new MeleeAttack(5, HitBoxParts.Feet, 1.5f, 5f, 0.5f, 0.08f, 0.08f) { ActiveTime = 0.16f };
        yield return new MeleeAttack(6, HitBoxParts.Feet, 2f, 7f, 2.5f, 0.1f, 0.14f) { ActiveTime = 0.18f };
        yield return new MeleeAttack(10, HitBoxParts.Hands, 3f, 11f, 4f, 0.13f, 0.3f, ragdoll: true) { ActiveTime = 0.2f };
        yield return new MeleeAttack(21, HitBoxParts.Weapon, 1f, 3f, 0f, 0.07f, 0.06f) { ActiveTime = 0.16f };
        yield return new MeleeAttack(22, HitBoxParts.Weapon, 1.1f, 3.5f, 0f, 0.07f, 0.07f) { ActiveTime = 0.16f };
        yield return new MeleeAttack(23, HitBoxParts.Weapon, 1.6f, 6.5f, 1.5f, 0.11f, 0.15f) { ActiveTime = 0.2f };
    }

    private void BuildBodyHitBoxes()
    {
        if (_bodyBoxes.Count > 0) return;
        var body = CharacterParts.FindHumanoid(this);
        if (body == null || !body.IsBuilt) return;
        float s = body.SizeFactor;
        Make(HumanBone.LeftHand, HitBoxParts.LeftHand, new Vector3(0, -0.08f * s, 0), HandRadius * s);
        Make(HumanBone.RightHand, HitBoxParts.RightHand, new Vector3(0, -0.08f * s, 0), HandRadius * s);
        Make(HumanBone.LeftFoot, HitBoxParts.LeftFoot, new Vector3(0, -0.04f * s, 0.07f * s), FootRadius * s);
        Make(HumanBone.RightFoot, HitBoxParts.RightFoot, new Vector3(0, -0.04f * s, 0.07f * s), FootRadius * s);

        void Make(HumanBone bone, HitBoxParts part, Vector3 offset, float radius)
        {
            var b = body.GetBone(bone);
            if (b == null) return;
            var o = new SceneObject("HitBox" + part, b) { Layer = b.Object.Layer };
            var hb = o.AddComponent<HitBox>();
            hb.Part = part;
            hb.Radius = radius;
            hb.Offset = offset;
            if (hb.GetComponent<SphereCollider>() is { } sc) { sc.Radius = radius; sc.Center = offset; }
            _bodyBoxes.Add(hb);
        }
    }

    public MeleeAttack? FindAttack(int id)
    {
        foreach (var a in Attacks) if (a.Id == id) return a;
        return null;
    }

    /// <summary>Holds a weapon (or with null, bare hands).</summary>
    public virtual void SetWeapon(MeleeWeapon? weapon)
    {
        if (_window > 0f) EndAttack();
        CurrentWeapon = weapon;
    }

    // ---- asking for attacks ------------------------------------------------------------------------------

    /// <summary>Whether the character can start or continue an attack now.</summary>
    public virtual bool CanAttack
    {
        get
        {
            var m = Motor;
            if (m != null && (m.IsDead || !m.IsGrounded)) return false;
            var rb = m != null ? m.Body : null;
            return rb == null || !rb.IsKinematic;
        }
    }

    /// <summary>The light attack (the next hit of the combo while one plays).</summary>
    public void WeakAttack() => Ask(WeakHash, ref _weakAt);

    /// <summary>The strong attack (kicks bare-handed, the heavy slash with a blade).</summary>
    public void StrongAttack() => Ask(StrongHash, ref _strongAt);

    /// <summary>The great punch (bare hands only).</summary>
    public void GreatPunch()
    {
        if (CurrentWeapon != null) return;
        Ask(GreatHash, ref _greatAt);
    }

    private void Ask(int trigger, ref double stamp)
    {
        var a = Animator;
        if (a == null || !a.IsReady || !CanAttack || !a.HasParameter(trigger)) return;
        var target = Assist();
        if (target != null)
        {
            LungeToward(target);
            // keep facing it while the attack plays, whatever the stick says
            _lockTarget = target;
            _lockUntil = Engine.Time.Now + 0.9;
            if (_isPlayer) ThirdPersonCamera.Instance.Live()?.Frame(target.Transform);
        }
        a.SetTrigger(trigger);
        stamp = Engine.Time.Now;
    }

    private void LungeToward(HealthController target)
    {
        var m = Motor;
        if (m == null || LungeSpeed <= 0f) return;
        var d = target.Transform.Position - Transform.Position;
        d.Y = 0;
        float gap = d.Length() - LungeStopDistance;
        if (gap <= 0.05f) return;
        float time = MathF.Min(0.3f, gap / LungeSpeed);
        m.Lunge(Vector3.Normalize(d) * (gap / time), time);
    }

    /// <summary>Turns the character toward the nearest living target in reach; answers it (or null).</summary>
    public HealthController? Assist()
    {
        var m = Motor;
        if (m == null || AttackAssistRange <= 0f) return null;
        var pos = Transform.Position;
        // in front of him: where the stick points, else (for the player) where the view looks
        var look = m.MoveInput.LengthSquared() > 0.04f ? m.MoveInput
            : _isPlayer && m.StrafeDirection.LengthSquared() > 1e-4f ? m.StrafeDirection : Transform.Forward;
        look.Y = 0;
        if (look.LengthSquared() < 1e-6f) return null;
        look = Vector3.Normalize(look);
        int n = PhysicsQuery.OverlapSphere(pos + Vector3.UnitY, AttackAssistRange, Near, TargetLayers, QueryTriggers.Ignore);
        HealthController? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = Near[i];
            Near[i] = null!;
            if (c == null || c.Transform.IsDescendantOf(Transform)) continue;
            var h = c.Object.GetComponentInParent<HealthController>();
            if (h == null || h.IsDead || ReferenceEquals(h.Object, Object) || IsIgnored(h.Object)) continue;
            var d = h.Transform.Position - pos;
            d.Y = 0;
            float dist = d.Length();
            if (dist < 1e-3f || dist > AttackAssistRange) continue;
            float angle = MathUtil.Angle(look, d);
            if (angle > AttackAssistAngle * 0.5f) continue;
            float score = dist + angle * 0.02f;
            if (score < bestScore) { bestScore = score; best = h; }
        }
        if (best != null) m.RotateToDirection(best.Transform.Position - pos);
        return best;
    }

    /// <summary>The enemy the last attack locked on to while that attack lasts, or null.</summary>
    public HealthController? LockTarget => _lockTarget != null && !_lockTarget.IsDead && !_lockTarget.IsDestroyed ? _lockTarget : null;

    private void HoldLock()
    {
        var m = Motor;
        if (m == null) return;
        var t = LockTarget;
        if (t != null && (Engine.Time.Now < _lockUntil || IsAttacking))
        {
            var d = t.Transform.Position - Transform.Position;
            d.Y = 0;
            m.FacingOverride = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.Zero;
            return;
        }
        _lockTarget = null;
        m.FacingOverride = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        HoldLock();
        var a = Animator;
        if (a == null || !a.IsReady) return;
        double now = Engine.Time.Now;
        Expire(a, WeakHash, ref _weakAt, now);
        Expire(a, StrongHash, ref _strongAt, now);
        Expire(a, GreatHash, ref _greatAt, now);
    }

    private void Expire(AnimationController a, int hash, ref double stamp, double now)
    {
        if (stamp < 0 || now - stamp < AttackBufferTime) return;
        stamp = -1;
        if (a.GetBool(hash)) a.ResetTrigger(hash);
    }

    // ---- the strike -----------------------------------------------------------------------------------------

    /// <summary>
    /// The animation event of an attack's impact: the attack's boxes strike for its active time. An unknown id
    /// strikes with the hands (or the weapon when one is held).
    /// </summary>
    public void OnMeleeHit(int attackId)
    {
        var m = Motor;
        if (m != null && m.IsDead) return;
        var attack = FindAttack(attackId) ?? new MeleeAttack(attackId, CurrentWeapon != null ? HitBoxParts.Weapon : HitBoxParts.Hands, 1f, 2.5f);
        EndAttack();
        _attack = attack;
        _window = attack.ActiveTime;
        _hitThisAttack.Clear();
        if ((attack.Parts & HitBoxParts.Weapon) != 0 && CurrentWeapon != null)
            foreach (var b in CurrentWeapon.Boxes) _active.Add(b);
        foreach (var b in _bodyBoxes)
            if ((attack.Parts & b.Part) != 0) _active.Add(b);
        foreach (var b in _active) b.SetActive(true, this);
        Swings++;
        var swing = CurrentWeapon != null && (attack.Parts & HitBoxParts.Weapon) != 0 ? CurrentWeapon.SwingSound ?? SwingSound : SwingSound;
        KitAudio.PlayAt(this, swing, 0.6f);
        onAttack.Invoke(attackId);
    }

    /// <summary>Switches every striking box off (an interrupted attack).</summary>
    public void EndAttack()
    {
        foreach (var b in _active) if (b != null) b.SetActive(false, null);
        _active.Clear();
        _window = 0f;
    }

    protected internal override void OnPhysicsStep()
    {
        if (_window <= 0f) return;
        _window -= Engine.Time.StepLength;
        if (_window <= 0f) EndAttack();
    }

    protected internal override void OnDisabled() => EndAttack();

    private bool IsIgnored(SceneObject target)
    {
        if (IgnoreTags.Count == 0) return false;
        var root = target.Transform.Root.Object;
        foreach (var t in IgnoreTags) if (root.CompareTag(t) || target.CompareTag(t)) return true;
        return false;
    }

    /// <summary>Called by a striking box for each collider it touches; deals the damage once per receiver.</summary>
    internal void ReportContact(HitBox box, Collider other, Vector3 point)
    {
        var attack = _attack;
        if (attack == null || _window <= 0f) return;
        if (other.Transform.IsDescendantOf(Transform)) return;
        var receiver = other.Object.GetComponentInParent<IDamageReceiver>();
        if (receiver == null) return;
        if (receiver is Component rc && (ReferenceEquals(rc.Object, Object) || !rc.IsActiveAndEnabled)) return;
        if (receiver is HealthController { IsDead: true }) return;
        foreach (var r in _hitThisAttack) if (ReferenceEquals(r, receiver)) return;
        if (receiver is Component recv && IsIgnored(recv.Object)) return;
        _hitThisAttack.Add(receiver);

        bool weapon = box.Part == HitBoxParts.Weapon && CurrentWeapon != null;
        var baseDamage = weapon ? CurrentWeapon!.Damage : DefaultDamage;
        var d = baseDamage.Copy();
        d.Value = (int)MathF.Round(baseDamage.Value * attack.DamageMultiplier * box.DamageMultiplier);
        d.Sender = Transform;
        d.HitPoint = point;
        var target = receiver is Component tc ? tc.Transform.Position : point;
        var dir = target - Transform.Position;
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Transform.Forward;
        d.Force = dir * attack.Knockback + Vector3.UnitY * attack.Lift;
        if (attack.HitStop > 0f) d.HitStop = attack.HitStop;
        d.ActiveRagdoll |= attack.Ragdoll;
        receiver.TakeDamage(d);
        HitsLanded++;

        HitStop.For(Engine).Freeze(Animator, d.HitStop);
        if (_isPlayer && attack.CameraShake > 0f) ThirdPersonCamera.Instance.Live()?.Shake(attack.CameraShake, 0.16f);
        var sound = weapon ? CurrentWeapon!.HitSound : (box.Part & HitBoxParts.Feet) != 0 ? KickSound ?? PunchSound : PunchSound;
        KitAudio.PlayAt(this, sound);
        KitNoise.For(Engine).Report(point, KitNoise.BlowRange, NoiseKind.Blow);
        onDamageHit.Invoke(d);
    }
}
