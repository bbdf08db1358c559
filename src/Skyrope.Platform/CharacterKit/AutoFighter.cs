using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Plays a player character for demos and scripted tests, through the same input actions a player uses: it turns the camera
/// with look input, walks with the move stick, taps attack to punch the nearest kit enemy and, against gunmen,
/// picks the gun, aims and holds fire. Started and stopped by <see cref="StartFight"/> and <see cref="StopFight"/>.
/// </summary>
public sealed class AutoFighter : Component
{
    /// <summary>
    /// Chooses whom to fight in place of the nearest kit enemy (a game's own enemies, helicopters): given the hero and
    /// the body it fights now, the next one (null when none is left) and how many still stand.
    /// </summary>
    [NonSerialized] public Func<ThirdPersonController, Transform?, (FightTarget? next, int left)>? Chooser;

    /// <summary>Take the gun against AI gunmen (when the equip area has it).</summary>
    public bool UseGunOnShooters = true;
    /// <summary>Take the sword against those who close in, when the loadout allows it (off: bare hands).</summary>
    public bool UseSwordOnBrawlers;
    /// <summary>Seconds between attack taps.</summary>
    public float AttackInterval = 0.22f;
    /// <summary>Distance at which it stops walking in and punches.</summary>
    public float PunchDistance = 1.25f;
    /// <summary>Distance from which it shoots.</summary>
    public float ShootDistance = 11f;

    /// <summary>The attack taps vary by up to this share of <see cref="AttackInterval"/> either way.</summary>
    public float AttackJitter;
    /// <summary>Seconds before it acts on what it sees: a new target, or one coming into reach.</summary>
    public float ReactionTime;
    /// <summary>How fast it can turn the view, in degrees per second (0: at once).</summary>
    public float MaxTurnSpeed;
    /// <summary>Seconds the line of fire to a gunman may stay blocked (a kiosk, a car, a wall) before it walks round.</summary>
    public float BlockedPatience = 0.6f;

    [NonSerialized] private bool _fighting;
    [NonSerialized] private double _reactAt;
    [NonSerialized] private bool _inReach;
    [NonSerialized] private double _progressAt, _sidestepUntil;
    [NonSerialized] private float _progressDist = float.MaxValue, _side = 1f;
    [NonSerialized] private bool _sprintHeld;
    [NonSerialized] private AiControl? _target;
    [NonSerialized] private FightTarget? _body;
    [NonSerialized] private readonly List<AiControl> _enemies = new();
    [NonSerialized] private double _nextScan, _nextTap, _nextSwitch;
    [NonSerialized] private bool _aimHeld, _fireHeld;
    [NonSerialized] private int _taps;
    [NonSerialized] private double _clearAt, _nextSight, _flankCheckAt;
    [NonSerialized] private bool _clear = true;
    [NonSerialized] private float _flankSide = 1f;
    [NonSerialized] private Vector3 _flankFrom;
    [NonSerialized] private readonly RayHit[] _rays = new RayHit[8];

    public bool IsFighting => _fighting;
    public AiControl? Target => _target;
    /// <summary>What it fights now: a kit enemy or what the <see cref="Chooser"/> picked.</summary>
    public FightTarget? Body => _body;
    /// <summary>Nothing stood between it and the gunman it shoots at the last look.</summary>
    public bool LineOfFireClear => _clear;
    /// <summary>Living enemies at the last look.</summary>
    public int EnemiesLeft { get; private set; } = -1;
    /// <summary>Every enemy it knew of is dead.</summary>
    public bool Done => EnemiesLeft == 0;

    private InputActions Actions => InputSystem.For(Engine).Actions;

    /// <summary>
    /// Plays as a person does: taps about three times a second, unevenly, a quarter of a second late to notice a new
    /// enemy or one stepping into reach, turns the view at a hand's speed and never dodges.
    /// </summary>
    public void PlayLikeAPerson()
    {
        AttackInterval = 0.32f;
        AttackJitter = 0.3f;
        ReactionTime = 0.25f;
        MaxTurnSpeed = 360f;
    }

    public void StartFight()
    {
        _fighting = true;
        _nextScan = 0;
    }

    public void StopFight()
    {
        _fighting = false;
        ReleaseAll();
    }

    private void ReleaseAll()
    {
        var a = Actions;
        a[ActionNames.Move].ClearVirtualAxis(this);
        if (_aimHeld) { a[ActionNames.Aim].ReleaseVirtual(this); _aimHeld = false; }
        if (_fireHeld) { a[ActionNames.Fire].ReleaseVirtual(this); _fireHeld = false; }
        if (_sprintHeld) { a[ActionNames.Sprint].ReleaseVirtual(this); _sprintHeld = false; }
        a[ActionNames.Attack].ReleaseVirtual(this);
    }

    protected internal override void OnDisabled() => ReleaseAll();

    private void Tap(string action)
    {
        var act = Actions[action];
        act.PressVirtual(this);
        act.ReleaseVirtual(this);
    }

    private void Hold(string action, ref bool held, bool on)
    {
        if (held == on) return;
        held = on;
        if (on) Actions[action].PressVirtual(this); else Actions[action].ReleaseVirtual(this);
    }

    protected internal override void OnFrame()
    {
        if (!_fighting) return;
        var me = GetComponent<ThirdPersonController>();
        var input = GetComponent<ThirdPersonInput>();
        var cam = input != null ? input.CameraController : ThirdPersonCamera.Instance;
        if (me == null || me.IsDead || cam == null) { StopFight(); return; }
        double now = Engine.Time.Now;
        if (now >= _nextScan || _body is not { } cur || cur.Body.Object.IsDestroyed || (cur.Alive != null && !cur.Alive()))
        {
            _nextScan = now + 0.5;
            var before = _body?.Body;
            Scan(me);
            if (!ReferenceEquals(before, _body?.Body)) _reactAt = now + ReactionTime;
        }
        if (_body is not { } t) { ReleaseAll(); return; }

        var shooter = me.Shooter;
        var area = GetComponentInChildren<EquipArea>(true);
        bool gun = UseGunOnShooters && t.Ranged && area != null && shooter != null;
        var sm = input as ShooterMeleeInput;
        if (area != null && sm != null && now >= _nextSwitch)
        {
            // the gun for gunmen; for the rest whatever melee is in hand (bare hands when a gun is)
            bool holdingGun = shooter != null && shooter.CurrentWeapon != null;
            bool sword = !gun && UseSwordOnBrawlers && (sm.WeaponChoiceFilter == null || sm.WeaponChoiceFilter(ActionNames.Sword));
            if (gun && area.CurrentSlotIndex != sm.RifleSlot) { Tap(ActionNames.Rifle); _nextSwitch = now + 0.5; }
            else if (sword && area.CurrentSlotIndex != sm.SwordSlot) { Tap(ActionNames.Sword); _nextSwitch = now + 0.5; }
            else if (!gun && !sword && holdingGun) { Tap(ActionNames.Unarmed); _nextSwitch = now + 0.5; }
        }

        var myPos = me.Transform.Position;
        var tp = t.Body.Position;
        var flat = tp - myPos;
        float rise = flat.Y;
        flat.Y = 0;
        float dist = flat.Length();

        // look at the target through the look input
        var chest = tp + Vector3.UnitY * t.AimHeight;
        var from = cam.Transform.Position;
        var view = chest - from;
        float wantYaw = MathF.Atan2(view.X, view.Z) * MathUtil.Rad2Deg;
        float wantPitch = gun ? -MathF.Asin(Math.Clamp(view.Y / MathF.Max(view.Length(), 1e-3f), -1f, 1f)) * MathUtil.Rad2Deg : 14f;
        var state = cam.CurrentState;
        float dy = MathUtil.WrapSigned(wantYaw - cam.Yaw);
        float dp = wantPitch - cam.Pitch;
        float turnY = dy * 0.6f, turnP = dp * 0.6f;
        if (MaxTurnSpeed > 0f)
        {
            float most = MaxTurnSpeed * Engine.Time.UnscaledDelta;
            turnY = Math.Clamp(turnY, -most, most);
            turnP = Math.Clamp(turnP, -most, most);
        }
        var look = new Vector2(turnY / MathF.Max(1e-3f, state.SensitivityX), -turnP / MathF.Max(1e-3f, state.SensitivityY));
        if (look.LengthSquared() > 1e-4f) Actions[ActionNames.Look].AddVirtualDelta(look);

        // walk in
        // under something high up, stand off far enough to see it without craning the neck
        float stopAt = gun ? MathF.Max(ShootDistance, rise * 1.1f) : PunchDistance;
        bool blocked = gun && LineOfFireBlocked(me, t, chest, now);
        bool close = dist <= stopAt && !blocked;
        var stick = Vector2.Zero;
        if (!close && dist > 1e-3f)
        {
            var f = cam.Transform.Forward;
            f.Y = 0;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = new Vector3(f.Z, 0, -f.X);
            var d = flat / dist;
            if (blocked) d = Flank(myPos, d, dist, stopAt, now);
            // stuck on something in the way: step aside for a moment, as a person steers round a lamp post
            else if (dist < _progressDist - 0.4f) { _progressDist = dist; _progressAt = now; }
            else if (now - _progressAt > 0.8 && now >= _sidestepUntil)
            {
                _side = -_side;
                _sidestepUntil = now + 0.9;
                _progressAt = now + 0.9;
                _progressDist = dist;
            }
            if (now < _sidestepUntil) d = Vector3.Normalize(new Vector3(d.Z, 0, -d.X) * _side + d * 0.25f);
            stick = new Vector2(Vector3.Dot(d, r), Vector3.Dot(d, f));
            if (!gun && dist < 3f) stick *= 0.6f;
        }
        else { _progressDist = float.MaxValue; _progressAt = now; }
        // run at far enemies (and vault what is in the way)
        Hold(ActionNames.Sprint, ref _sprintHeld, !close && dist > 7f);
        if (stick == Vector2.Zero) Actions[ActionNames.Move].ClearVirtualAxis(this);
        else Actions[ActionNames.Move].SetVirtualAxis(this, stick);

        if (gun)
        {
            bool aimed = MathF.Abs(dy) < 4f && MathF.Abs(dp) < 6f;
            Hold(ActionNames.Aim, ref _aimHeld, dist < stopAt * 1.5f);
            // no shots into what stands in the way
            Hold(ActionNames.Fire, ref _fireHeld, _aimHeld && aimed && _clear && dist < stopAt * 1.5f);
            return;
        }
        Hold(ActionNames.Aim, ref _aimHeld, false);
        Hold(ActionNames.Fire, ref _fireHeld, false);
        bool reach = dist < PunchDistance + 0.6f;
        if (reach && !_inReach) _reactAt = Math.Max(_reactAt, now + ReactionTime);
        _inReach = reach;
        if (reach && now >= _nextTap && now >= _reactAt)
        {
            float jitter = AttackJitter > 0f ? Engine.Random.Range(-AttackJitter, AttackJitter) : 0f;
            _nextTap = now + AttackInterval * (1f + jitter);
            _taps++;
            // a kick every fifth blow, unless the strong attack is cooling down: then a punch, as a player would
            Tap(_taps % 5 == 0 && !Actions[ActionNames.StrongAttack].Suppressed ? ActionNames.StrongAttack : ActionNames.Attack);
        }
    }

    /// <summary>
    /// Whether something other than the target (a kiosk, a parked car, a wall, a passer-by who stays put) has stood
    /// between the hero's chest and the target's for longer than <see cref="BlockedPatience"/>. Looked at ten times a second.
    /// </summary>
    private bool LineOfFireBlocked(ThirdPersonController me, FightTarget t, Vector3 chest, double now)
    {
        if (now >= _nextSight)
        {
            _nextSight = now + 0.1;
            var eyes = me.Transform.Position + Vector3.UnitY * 1.4f;
            var d = chest - eyes;
            float len = d.Length();
            _clear = true;
            int n = len < 0.3f ? 0 : PhysicsQuery.RaycastAll(eyes, d, _rays, len, null, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = _rays[i].Collider?.Transform;
                if (c != null && !c.IsDescendantOf(me.Transform) && !c.IsDescendantOf(t.Body)) _clear = false;
            }
            // the buffer keeps nothing past the look (a hit left in it would keep its level alive)
            Array.Clear(_rays, 0, n);
        }
        if (_clear) _clearAt = now;
        return now - _clearAt > BlockedPatience;
    }

    /// <summary>
    /// Which way to walk while the line of fire is blocked: across it, round what is in the way, drawing in a little when
    /// beyond shooting distance; the other way when that way leads nowhere (a wall) or for too long.
    /// </summary>
    private Vector3 Flank(Vector3 myPos, Vector3 toTarget, float dist, float stopAt, double now)
    {
        if (now - _clearAt < BlockedPatience + 0.05) { _flankFrom = myPos; _flankCheckAt = now + 1; }
        else if (now >= _flankCheckAt)
        {
            var moved = myPos - _flankFrom;
            moved.Y = 0;
            if (moved.LengthSquared() < 0.5f * 0.5f || now - _clearAt > 8) { _flankSide = -_flankSide; _clearAt = now - BlockedPatience - 0.1; }
            _flankFrom = myPos;
            _flankCheckAt = now + 1;
        }
        var across = new Vector3(toTarget.Z, 0, -toTarget.X) * _flankSide;
        return Vector3.Normalize(across + toTarget * (dist > stopAt ? 0.5f : 0.1f));
    }

    private void Scan(ThirdPersonController me)
    {
        if (Chooser != null)
        {
            var (next, left) = Chooser(me, _body?.Body);
            EnemiesLeft = left;
            _body = next;
            _target = next?.Body.Object.GetComponent<AiControl>();
            return;
        }
        _enemies.Clear();
        Engine.FindAll<AiControl>(false).ForEach(e => { if (!e.IsDead) _enemies.Add(e); });
        EnemiesLeft = _enemies.Count;
        AiControl? best = null;
        float bestD = float.MaxValue;
        var p = me.Transform.Position;
        foreach (var e in _enemies)
        {
            float d = Vector3.DistanceSquared(e.Transform.Position, p);
            // finish the one it fights first, unless another is much nearer
            if (ReferenceEquals(e, _target)) d *= 0.3f;
            if (d < bestD) { bestD = d; best = e; }
        }
        _target = best;
        _body = best == null ? null : new FightTarget(best.Transform, best is AiShooterControl, 1.2f, () => !best.IsDead);
    }
}

/// <summary>
/// One thing an <see cref="AutoFighter"/> fights: its body, whether to shoot it rather than close in, the height above
/// the body to aim at, and whether it still stands (null: while its object lasts).
/// </summary>
public readonly record struct FightTarget(Transform Body, bool Ranged, float AimHeight, Func<bool>? Alive = null);
