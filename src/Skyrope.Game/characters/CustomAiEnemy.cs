using System.Collections;
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// The game's own enemy for infected people and simple thugs: after all per-frame updates it looks for the player or
/// civilians inside a sphere, measures how far they are, and lets its current state pick idle, chase or attack.
/// A navigation agent moves it; the animation controller shows it through <c>AnimState</c>, <c>Attack</c> and
/// <c>isDied</c>. Death comes from the NPC health component, whose events call <see cref="PlayDieAnim"/>.
/// </summary>
public sealed class CustomAiEnemy : Component
{
    public CallingEventsOnStates eventsOnStates = new();
    public NPCAiBehaviour NPCAiCharacterType = NPCAiBehaviour.HumanoidEnemy;
    public string TargetCivilianTag = "civilian";
    public string TargetPlayerTag = "Player";
    public float detectionRadius = 20f;
    public float stopingDistance = 1f;
    public float speed = 0.5f;
    public float distanceFromPlayer;
    public float distanceFromCivilian;
    public float loseAwarenessTime = 2f;
    public float distanceFromTarget = 2000f;
    public NavAgent? enemyAgent;
    public SceneObject? currentTarget;
    public LayerMask targetLayer;
    public bool isDestinPoint;
    public bool isFollowingTarget;
    public bool NPCAiControlState;
    public AnimationController? animatorController;
    /// <summary>Written by the clamped look-at; the enemy itself does not read it.</summary>
    public bool lookTowardTheTarget = true;
    public bool civilianTargetAwareState;
    public AudioClip? attackSound;
    public AudioClip? deathSound;
    public AudioClip[] zombigruntSounds = Array.Empty<AudioClip>();
    public AudioSource? audio;
    public bool isPlaying_GruntSound;
    public bool isplayingAttackSound;

    // one instance of every state per enemy; never copied from a template
    [NonSerialized] public readonly WanderState wanderState = new();
    [NonSerialized] public readonly FolowOrChaseTargetState followOrChaseState = new();
    [NonSerialized] public readonly ReachAtDestinPointState reachAtDestinPointState = new();
    [NonSerialized] public readonly RunState runState = new();
    [NonSerialized] public readonly IdleState idleState = new();
    [NonSerialized] public readonly AttackState attackState = new();
    [NonSerialized] public ICustomNPCAiControl currentState;
    [NonSerialized] public string currentStatename = "";

    /// <summary>Distance that means "no target of this kind".</summary>
    public const float NoTarget = 1000f;

    internal static readonly int AnimStateHash = AnimationController.StringToHash("AnimState");
    private static readonly int AttackHash = AnimationController.StringToHash("Attack");
    private static readonly int IsDiedHash = AnimationController.StringToHash("isDied");
    private static readonly int SpeedHash = AnimationController.StringToHash("speed");

    [NonSerialized] private readonly Collider[] _found = new Collider[32];
    [NonSerialized] private readonly List<SceneObject> _watchedCivilians = new(4);

    public CustomAiEnemy() => currentState = idleState;

    // ---- creation ------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (enemyAgent != null)
        {
            enemyAgent.StoppingDistance = stopingDistance;
            enemyAgent.Speed = speed;
        }
        if (speed <= 1f) SetFloat(SpeedHash, speed);
        if (NPCAiCharacterType == NPCAiBehaviour.HumanoidEnemy)
        {
            SetTargetDetectionRadius();
            distanceFromPlayer = NoTarget;
            distanceFromCivilian = NoTarget;
            audio = GetComponent<AudioSource>();
            if (audio == null)
            {
                audio = Object.AddComponent<AudioSource>();
                audio.SpatialBlend = 1f;
                audio.MinDistance = 2f;
                audio.MaxDistance = 40f;
            }
            isPlaying_GruntSound = true;
            isplayingAttackSound = true;
        }
        currentState = idleState;
        isFollowingTarget = true;
        currentState = idleState.DoState(this);
        NPCAiControlState = true;
    }

    /// <summary>Gives the enemy a kinematic rigid body when it has none (its colliders then move with it).</summary>
    public void SetTargetDetectionRadius()
    {
        if (GetComponent<RigidBody>() != null) return;
        var rb = Object.AddComponent<RigidBody>();
        rb.IsKinematic = true;
    }

    // ---- the decision loop ---------------------------------------------------------------------------------

    protected override void OnAfterFrame()
    {
        if (NPCAiCharacterType == NPCAiBehaviour.Civilian) return;
        if (NPCAiControlState)
        {
            TryToDetectNPCAiStates();
            if (!TryToDetectNPCAiStates()) currentState = idleState;
            currentState = currentState.DoState(this);
        }
        else if (isFollowingTarget)
        {
            currentState = idleState;
            idleState.DoState(this);
            isFollowingTarget = false;
        }
    }

    /// <summary>Looks for targets inside the detection sphere and lets each one advance the state machine.</summary>
    public bool TryToDetectNPCAiStates()
    {
        int n = PhysicsQuery.OverlapSphere(Transform.Position, detectionRadius, _found, targetLayer, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (c == null) continue;
            currentTarget = c.Object;
            ActionAgainstTarget(c.Object);
        }
        return n > 0;
    }

    public void ActionAgainstTarget(SceneObject? target)
    {
        if (target != null)
        {
            distanceFromTarget = Vector3.Distance(Transform.Position, target.Transform.Position);
            if (target.CompareTag("civilian")) WatchCivilian(target);
        }
        currentState = currentState.DoState(this);
        currentStatename = currentState.GetType().Name;
    }

    /// <summary>
    /// Starts the check that forgets a civilian once it is dead. One check runs per civilian: starting one on
    /// every detection would pile up a new chain of routines every frame for as long as the civilian lives.
    /// </summary>
    private void WatchCivilian(SceneObject civilian)
    {
        for (int i = 0; i < _watchedCivilians.Count; i++)
            if (ReferenceEquals(_watchedCivilians[i], civilian)) return;
        civilianTargetAwareState = true;
        if (StartRoutine(CheckCivilianTarget(civilian)) != null) _watchedCivilians.Add(civilian);
        civilianTargetAwareState = false;
    }

    /// <summary>Every <see cref="loseAwarenessTime"/> seconds: while the civilian lives, look again; once dead, forget it.</summary>
    public IEnumerator CheckCivilianTarget(SceneObject target)
    {
        while (true)
        {
            yield return Wait.Seconds(loseAwarenessTime);
            var capsule = target != null ? target.GetComponent<CapsuleCollider>() : null;
            if (capsule != null && capsule.Enabled) continue;
            distanceFromCivilian = NoTarget;
            civilianTargetAwareState = false;
            _watchedCivilians.Remove(target!);
            yield break;
        }
    }

    // ---- movement ------------------------------------------------------------------------------------------

    public void FollowTarget(Transform t)
    {
        isFollowingTarget = true;
        if (t.Object.CompareTag(TargetPlayerTag)) FollowPlayer(t);
        else if (t.Object.CompareTag(TargetCivilianTag)) FollowCivilian(t);
        else MoveAgentTo(t.Position);
    }

    public void FollowPlayer(Transform t)
    {
        MoveAgentTo(t.Position);
        if (enemyAgent != null) enemyAgent.Speed = speed;
    }

    public void FollowCivilian(Transform t)
    {
        MoveAgentTo(t.Position);
        if (enemyAgent != null) enemyAgent.Speed = speed;
    }

    private void MoveAgentTo(Vector3 destination)
    {
        var agent = enemyAgent;
        if (agent == null || !agent.IsActiveAndEnabled) return;
        if (agent.IsStopped) agent.IsStopped = false;
        if (!agent.IsOnNavigation) return;
        // the loop runs several times a frame: plan again only when the target has moved
        if (agent.HasPath && Vector3.DistanceSquared(agent.Destination, destination) < 0.04f) return;
        agent.SetDestination(destination);
    }

    public void StopNpc()
    {
        var agent = enemyAgent;
        if (agent != null && agent.IsActiveAndEnabled) agent.IsStopped = true;
    }

    public void Attack()
    {
        SetInt(AnimStateHash, 0);
        SetBool(AttackHash, true);
    }

    /// <summary>Turns toward the current target along the ground, by the frame time.</summary>
    internal void TurnToTarget()
    {
        if (currentTarget == null) return;
        var d = currentTarget.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(d, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(GameTime.Delta, 0f, 1f));
    }

    // ---- scene-event entry points --------------------------------------------------------------------------

    public void PlayDieAnim()
    {
        if (enemyAgent != null) enemyAgent.Enabled = false;
        Enabled = false;
        NPCAiControlState = false;
        SetInt(AnimStateHash, 0);
        SetBool(IsDiedHash, true);
    }

    public void DisableCustomAI() => NPCAiControlState = false;

    public void SetIdleStateOfCharacter()
    {
        isFollowingTarget = false;
        SetInt(AnimStateHash, 5);
        if (enemyAgent != null) enemyAgent.Enabled = false;
    }

    public void StartRunningToDestinPoint()
    {
        isFollowingTarget = true;
        if (enemyAgent != null) enemyAgent.Enabled = true;
        if (speed < 1f) SetInt(AnimStateHash, 1);
        else if (speed >= 1.6f) SetInt(AnimStateHash, 2);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = true;
    }

    // ---- sounds --------------------------------------------------------------------------------------------

    /// <summary>
    /// A grunt now and then, as a routine for the caller to run. While the last grunt's routine is still pending
    /// there is nothing to run (null), so the animation events that ask on every loop cost nothing in between.
    /// </summary>
    public IEnumerator? PlayGruntSound()
    {
        if (!isPlaying_GruntSound) return null;
        isPlaying_GruntSound = false;
        return Grunt();
    }

    private IEnumerator Grunt()
    {
        if (zombigruntSounds.Length == 0 || zombigruntSounds[0] == null)
        {
            yield return Wait.Seconds(EngineRandom.Range(2f, 4f));
            isPlaying_GruntSound = true;
            yield break;
        }
        var src = audio;
        if (src != null && src.IsPlaying && src.Clip != null) yield return Wait.Seconds(src.Clip.Length);
        if (src != null && !src.IsPlaying)
        {
            var clip = zombigruntSounds[EngineRandom.Range(0, zombigruntSounds.Length)];
            if (clip != null)
            {
                src.Clip = clip;
                src.Volume = 0.3f;
                src.Loop = false;
                src.Play();
            }
        }
        yield return Wait.Seconds(EngineRandom.Range(2f, 4f));
        isPlaying_GruntSound = true;
    }

    /// <summary>The attack cry as a routine for the caller to run, at most once every 1.5 s (null in between).</summary>
    public IEnumerator? PlayAttackSound()
    {
        if (!isplayingAttackSound) return null;
        return AttackCry();
    }

    private IEnumerator AttackCry()
    {
        var src = audio;
        if (attackSound != null && src != null)
        {
            src.Clip = attackSound;
            src.Volume = 0.4f;
            src.Loop = false;
            src.Play();
            isplayingAttackSound = false;
        }
        yield return Wait.Seconds(1.5f);
        isplayingAttackSound = true;
    }

    public void PlayDeathSound()
    {
        var src = audio;
        if (deathSound == null || src == null) return;
        src.Clip = deathSound;
        src.Volume = 0.3f;
        src.Loop = false;
        src.Play();
    }

    // ---- animation parameters ------------------------------------------------------------------------------

    private AnimationController? Anim => animatorController != null && animatorController.IsReady ? animatorController : null;

    internal void SetInt(int hash, int value) => Anim?.SetInteger(hash, value);
    private void SetBool(int hash, bool value) => Anim?.SetBool(hash, value);
    private void SetFloat(int hash, float value) => Anim?.SetFloat(hash, value);

    /// <summary>The current <c>AnimState</c> (−1 without an animation controller).</summary>
    public int AnimState => Anim?.GetInteger(AnimStateHash) ?? -1;

    // ---- target layers -------------------------------------------------------------------------------------

    /// <summary>Whether the searched layers are exactly the one layer of that name (matched regardless of case).</summary>
    internal bool TargetsOnlyLayer(string layerName) => targetLayer.Bits == MaskOf(layerName).Bits;

    private static LayerMask MaskOf(string name)
    {
        int i = Layers.IndexOf(name);
        if (i < 0)
            for (int k = 0; k < Layers.Count; k++)
                if (string.Equals(Layers.NameOf(k), name, StringComparison.OrdinalIgnoreCase)) { i = k; break; }
        return i < 0 ? LayerMask.None : LayerMask.Of(i);
    }

    internal static void Say(string line) => Log.Debug(line);
}
