using System.Collections;
using System.Numerics;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.UI;

namespace Skyrope.Game.characters;

/// <summary>The game's own health count of an NPC and the world-space bar that shows it.</summary>
[Serializable]
public sealed class HealthBarData
{
    public int health;
    public int maxHealth;
    /// <summary>The bar over the NPC's head; without one no bar is shown.</summary>
    public UiSlider? healthSlider;
}

/// <summary>The scene events of an NPC's damage and death.</summary>
[Serializable]
public sealed class NPC_StatusEvents
{
    /// <summary>Once, when the health count reaches 0.</summary>
    public SceneEvent onDead = new();
    /// <summary>Once, at the first damage.</summary>
    public SceneEvent onStartDamage = new();
    /// <summary>At every damage taken through the game's own hit boxes.</summary>
    public SceneEvent onTakingDamage = new();
    /// <summary>Shortly before <see cref="CheckEnemyStatusOrHealth.DestroyNPC"/> removes the NPC.</summary>
    public SceneEvent onDestroy = new();
}

/// <summary>
/// Every damageable NPC's identity, health count, health bar and death bookkeeping. Damage arrives either from the
/// character kit's health controller (its damage notification calls <see cref="DecreaseNPCHealth"/>) or from the
/// game's own hit boxes (<see cref="DecreaseCustomNPCHealth"/>). A death during a mission takes the NPC out of the
/// session's registry of its category; destruction is always deferred so the death pose or ragdoll stays visible.
/// </summary>
public sealed class CheckEnemyStatusOrHealth : Component
{
    public NavAgent? navAgent;
    public AnimationController? animator;
    public NPC_Category npcCategoryName = NPC_Category.shooterEnemy;
    public NPC_ID npcID = NPC_ID.shooterEnemy01;
    public HealthController? vHealthControlRef;
    public bool DestroyOnDead;
    public bool isDead;
    public bool isDamaged;
    public float TimeToDestroy = 3f;
    public HealthBarData npcHealthBarData = new();
    public Transform? target;
    public NPC_StatusEvents NPC_StatesEvents = new();

    /// <summary>Seconds the bar stays up after a hit.</summary>
    private const float HealthBarShowTime = 2f;
    /// <summary>How long a living NPC may lie limp in its ragdoll before it is counted out.</summary>
    private const float RagdollGiveUpTime = 6f;

    protected override void OnFirstActive()
    {
        if (vHealthControlRef == null) vHealthControlRef = GetComponent<HealthController>();
        if (navAgent == null) navAgent = GetComponent<NavAgent>();
        var player = GameManager.instance.currentPlayer;
        target = player != null ? player.Transform : null;
        if (vHealthControlRef != null) npcHealthBarData.maxHealth = vHealthControlRef.MaxHealth;
        UpdateNPC_Health(npcHealthBarData.maxHealth);
    }

    public void UpdateNPC_Health(int maxHp)
    {
        npcHealthBarData.health = maxHp;
        var slider = npcHealthBarData.healthSlider;
        if (slider != null) slider.Value = slider.MaxValue;
    }

    /// <summary>Damage through the character kit: the count never stays above the kit's own health.</summary>
    public void DecreaseNPCHealth(DamageRecord damage)
    {
        int value = damage != null ? damage.Value : 0;
        var bar = npcHealthBarData;
        bar.health -= value;
        var kit = vHealthControlRef;
        if (kit != null && kit.CurrentHealth < bar.health) bar.health = (int)MathF.Truncate(kit.CurrentHealth);
        TakeHealthHit(value);
    }

    /// <summary>Damage through the game's own hit boxes.</summary>
    public void DecreaseCustomNPCHealth(int decreaseHp)
    {
        npcHealthBarData.health -= decreaseHp;
        TakeHealthHit(decreaseHp, fireTakingDamage: true);
    }

    private void TakeHealthHit(int value, bool fireTakingDamage = false)
    {
        var bar = npcHealthBarData;
        if (bar.health <= 0)
        {
            bar.health = 0;
            if (!isDead)
            {
                isDead = true;
                NPC_StatesEvents.onDead.Invoke();
            }
        }
        if (!isDamaged)
        {
            NPC_StatesEvents.onStartDamage.Invoke();
            isDamaged = true;
        }
        if (fireTakingDamage) NPC_StatesEvents.onTakingDamage.Invoke();
        var slider = bar.healthSlider;
        if (slider == null) return;
        ActiveHealthBar();
        slider.Value = slider.Value - slider.MaxValue / (float)bar.maxHealth * value;
    }

    public void ActiveHealthBar()
    {
        var slider = npcHealthBarData.healthSlider;
        if (slider == null) return;
        if (target != null)
        {
            var look = target.Position - slider.Transform.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-8f) slider.Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
        slider.Object.SetActive(true);
        // every hit schedules its own hide; earlier ones are not cancelled
        CallLater(nameof(DisableHealthBar), HealthBarShowTime);
    }

    public void DisableHealthBar()
    {
        var slider = npcHealthBarData.healthSlider;
        if (slider != null) slider.Object.SetActive(false);
    }

    private bool IsDeadNow
    {
        get
        {
            // a death can come before the first active frame, when the reference is not yet taken
            var kit = vHealthControlRef != null ? vHealthControlRef : GetComponent<HealthController>();
            return kit != null ? kit.CurrentHealth <= 0f || kit.IsDead : isDead;
        }
    }

    /// <summary>The death of a kit-driven NPC (its health controller's death notification).</summary>
    public void OnDead()
    {
        if (!IsDeadNow) return;
        LeaveMission();
    }

    /// <summary>The death of an NPC driven by the game's own AI.</summary>
    public void OnDeadCustomAiNPC() => LeaveMission();

    private void LeaveMission()
    {
        RemoveFromRegistry();
        // A body still under its spawn container would be counted when a batch that is still spawning is
        // registered, and the mission could then never be won: the dead leave their container.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        if (DestroyOnDead) SceneObject.Destroy(Object, TimeToDestroy);
    }

    private void RemoveFromRegistry()
    {
        var handler = MissionsHandler.instance;
        if (handler == null || !handler.onMissionState) return;
        Log.Debug("List Should Work");
        GameManager.instance.RemoveEnemyFromList(Object, npcCategoryName);
    }

    /// <summary>The kit threw the NPC into its ragdoll: a living NPC still limp and airborne later is counted out.</summary>
    public void CheckRagdolStatus()
    {
        animator = GetComponent<AnimationController>();
        StartRoutine(WatchRagdoll(), nameof(WatchRagdoll));
    }

    private IEnumerator WatchRagdoll()
    {
        yield return Wait.EndOfFrame;
        var kit = vHealthControlRef;
        var ai = GetComponent<AiControl>();
        if (kit == null || kit.CurrentHealth <= 0f || ai == null || ai.IsGrounded) yield break;
        yield return Wait.Seconds(RagdollGiveUpTime);
        if (animator != null && !animator.Enabled)
        {
            RemoveFromRegistry();
            SceneObject.Destroy(Object, TimeToDestroy);
        }
        OnDead();
    }

    /// <summary>Switches a kit AI's behaviour graph after a moment, unless the AI patrols a waypoint area.</summary>
    public void MakeDecesionForAiBehaviour(BehaviourGraph behaviour)
    {
        var ai = GetComponent<AiControl>();
        if (ai != null && ai.WaypointArea != null) return;
        StartRoutine(ChangeBehaviourLater(behaviour));
        Log.Debug("Ai Should Change");
    }

    private IEnumerator ChangeBehaviourLater(BehaviourGraph behaviour)
    {
        yield return Wait.Seconds(2f);
        var controller = GetComponent<AiBehaviourController>();
        if (controller != null) controller.ChangeBehaviour(behaviour);
    }

    /// <summary>Removes the NPC after <see cref="TimeToDestroy"/>, firing <c>onDestroy</c> shortly before.</summary>
    public void DestroyNPC()
    {
        float eventDelay = TimeToDestroy >= 2f ? TimeToDestroy - 1.5f : TimeToDestroy / 2.5f;
        CallLater(nameof(CallEventOnDestroy), eventDelay);
        SceneObject.Destroy(Object, TimeToDestroy);
    }

    public void CallEventOnDestroy() => NPC_StatesEvents.onDestroy.Invoke();

    public void ControlStatus() => Log.Debug("Control is disabled");
}
