using System.Numerics;
using System.Runtime.CompilerServices;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Attack turns around each target: only <see cref="MaxAttackers"/> melee characters strike one target at a time;
/// the others wait their turn circling it. One per engine.
/// </summary>
public sealed class MeleeAttackTurns
{
    /// <summary>A target's turns: who holds one, and when one was last freed.</summary>
    private sealed class Turns
    {
        public readonly List<AiControl> Holders = new(2);
        public double FreedAt = double.NegativeInfinity;
    }

    // held no longer than the target itself: a level left behind is not kept by its hero's turns
    private readonly ConditionalWeakTable<object, Turns> _turns = new();
    /// <summary>How many may attack one target at once.</summary>
    public int MaxAttackers { get; set; } = 1;
    /// <summary>Seconds a freed turn stays free before the next attacker may take it (the target gets a breath).</summary>
    public float TurnGap { get; set; } = 1.0f;

    private double Now => Engine.Current?.Time.Now ?? 0;

    public static MeleeAttackTurns For(Engine engine) => engine.GetOrCreateService(_ => new MeleeAttackTurns());

    /// <summary>Takes (or keeps) a turn at a target; false when all turns are taken.</summary>
    public bool TryTake(object target, AiControl who)
    {
        var turns = _turns.GetValue(target, static _ => new Turns());
        var list = turns.Holders;
        list.RemoveAll(h => h == null || h.IsDead || !h.IsActiveAndEnabled);
        if (list.Contains(who)) return true;
        if (list.Count >= MaxAttackers) return false;
        if (Now - turns.FreedAt < TurnGap) return false;
        list.Add(who);
        return true;
    }

    public bool Holds(object target, AiControl who) => _turns.TryGetValue(target, out var turns) && turns.Holders.Contains(who);

    public void Release(object target, AiControl who)
    {
        if (_turns.TryGetValue(target, out var turns) && turns.Holders.Remove(who)) turns.FreedAt = Now;
    }

    /// <summary>How many hold a turn at a target now.</summary>
    public int Count(object target)
    {
        if (!_turns.TryGetValue(target, out var turns)) return 0;
        turns.Holders.RemoveAll(h => h == null || h.IsDead || !h.IsActiveAndEnabled);
        return turns.Holders.Count;
    }
}

/// <summary>
/// A kit melee enemy: it runs at its target, waits its turn circling at <see cref="CircleDistance"/> while another
/// attacker is busy, then closes in and throws a combo of light and strong attacks through its melee manager,
/// pausing between rounds. A hit staggers it.
/// </summary>
public class AiMeleeControl : AiControl
{
    /// <summary>Centre-to-centre distance at which it strikes.</summary>
    public float AttackDistance = 1.3f;
    /// <summary>Radius at which it waits for its turn.</summary>
    public float CircleDistance = 3.4f;
    public float MinAttackPause = 0.8f;
    public float MaxAttackPause = 1.7f;
    /// <summary>Chance a round continues into the next hit of the combo, per hit.</summary>
    public float ComboChance = 0.55f;
    public float StrongAttackChance = 0.25f;

    [NonSerialized] private MeleeManager? _melee;
    [NonSerialized] private object? _turnTarget;
    [NonSerialized] private double _pauseUntil, _roundStarted = -1, _lastAsk;
    [NonSerialized] private int _comboLeft;
    [NonSerialized] private float _circleSide = 1f;
    [NonSerialized] private double _switchSideAt;

    public MeleeManager? Melee => _melee != null ? _melee : (_melee = GetComponent<MeleeManager>());

    /// <summary>Whether it holds the attack turn on its target now.</summary>
    public bool HasAttackTurn => _turnTarget != null && MeleeAttackTurns.For(Engine).Holds(_turnTarget, this);

    /// <summary>An attack round is under way.</summary>
    public bool InRound => _roundStarted >= 0;

    protected override void Fight(float dt)
    {
        var target = CurrentTarget;
        if (target == null)
        {
            ReleaseTurn();
            if (!Search()) Stop();
            return;
        }
        var melee = Melee;
        var tp = target.Transform.Position;
        float dist = TargetDistance;
        Face(tp);
        IsStrafing = dist < CircleDistance + 2.5f;
        double now = Engine.Time.Now;

        if (IsStaggered) { Stop(); EndRound(); return; }

        if (_roundStarted >= 0)
        {
            bool attacking = melee != null && melee.IsAttacking;
            if (attacking && _comboLeft > 0 && now - _lastAsk > 0.3 && dist < AttackDistance + 0.8f)
            {
                _comboLeft--;
                _lastAsk = now;
                Ask(melee!);
            }
            if (!attacking && now - _roundStarted > 0.35)
            {
                EndRound();
            }
            else
            {
                if (dist > AttackDistance * 0.9f) MoveTo(tp, 0.3f, AttackDistance * 0.8f); else Stop();
                return;
            }
        }

        var turns = MeleeAttackTurns.For(Engine);
        bool mine = now >= _pauseUntil && turns.TryTake(target, this);
        if (mine) _turnTarget = target;
        if (mine)
        {
            if (dist > AttackDistance)
            {
                IsSprinting = dist > 6f;
                MoveTo(tp, ChaseSpeed, AttackDistance * 0.85f);
                return;
            }
            Stop();
            if (melee != null && melee.CanAttack)
            {
                _roundStarted = now;
                _lastAsk = now;
                _comboLeft = 0;
                while (_comboLeft < 3 && Engine.Random.Value < ComboChance) _comboLeft++;
                Ask(melee);
            }
            return;
        }
        Circle(tp, dist, now);
    }

    private void Ask(MeleeManager melee)
    {
        if (Engine.Random.Value < StrongAttackChance) melee.StrongAttack();
        else melee.WeakAttack();
    }

    private void Circle(Vector3 tp, float dist, double now)
    {
        IsSprinting = false;
        if (dist > CircleDistance + 3f)
        {
            MoveTo(tp, ChaseSpeed, CircleDistance);
            return;
        }
        if (now >= _switchSideAt)
        {
            _switchSideAt = now + Engine.Random.Range(1.5f, 3.5f);
            if (Engine.Random.Value < 0.5f) _circleSide = -_circleSide;
        }
        var to = tp - Transform.Position;
        to.Y = 0;
        var radial = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Transform.Forward;
        var tangent = new Vector3(radial.Z, 0, -radial.X) * _circleSide;
        float pull = Math.Clamp((dist - CircleDistance) * 0.8f, -1f, 1f);
        var move = tangent * 0.45f + radial * pull * 0.55f;
        MoveInput = move.LengthSquared() > 1f ? Vector3.Normalize(move) : move;
    }

    private void EndRound()
    {
        if (_roundStarted < 0) return;
        _roundStarted = -1;
        _pauseUntil = Engine.Time.Now + Engine.Random.Range(MinAttackPause, MaxAttackPause);
        ReleaseTurn();
    }

    private void ReleaseTurn()
    {
        if (_turnTarget == null) return;
        MeleeAttackTurns.For(Engine).Release(_turnTarget, this);
        _turnTarget = null;
    }

    protected override void OnStagger()
    {
        Melee.Live()?.EndAttack();
        EndRound();
    }

    protected override void OnLeaveFight()
    {
        if (_roundStarted >= 0) EndRound();
        ReleaseTurn();
    }
}
