using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.characters;

/// <summary>A machine-gun leader's own health and the bar shown over it.</summary>
[Serializable]
public sealed class LeaderHealth
{
    public int health = 100;
    public int maxHealth = 100;
    public UiSlider? healthSlider;
}

/// <summary>
/// Turns an enemy leader on the game's own enemy AI into a machine gunner: while the AI attacks it fires volleys
/// from its barrels (the children of <see cref="bulletSpawnPoints"/>) with muzzle flames and sound; blows, bullets
/// and the laser lower its own health, shown on its bar for two seconds per hit; at 0 it drops in its death pose and
/// fires <see cref="onDead"/> once.
/// </summary>
public sealed class LeaderWithMachineGun : Component, ILeaderHealth, IDamageReceiver
{
    public SceneObject? bullet;
    public SceneObject? bulletOverride;
    public SceneObject? flameAtSpawnPoint;
    public List<SceneObject> totalFlameParticles = new();
    public Transform? target;
    public Transform? bulletSpawnPoints;
    public int countFlameParticles;
    public int numOfBulletsPerFire = 3;
    public AudioClip? machineGunFireClip;
    public AudioSource? shootingAudioSource;
    public AnimationController? anim_;
    public bool GunTriggerState;
    public CustomAiEnemy? aiControlScript;
    public LeaderHealth leaderHealthData = new();
    public bool isDead;
    public bool isImmortal;
    public SceneEvent onDead = new();
    public float maxShootingSpeed = 0.1f;
    public float ShootingDelay;
    /// <summary>Health one blow of the hero's fists or blade takes.</summary>
    public int meleeDamage = 20;
    /// <summary>Damage of one bullet that reaches the player.</summary>
    public int bulletDamage = 4;
    /// <summary>Speed the bullets' tracers fly at, in m/s.</summary>
    public float bulletSpeed = 70f;
    /// <summary>Spread of a barrel's shot around the player's chest, in metres at the player.</summary>
    public float spread = 0.6f;

    private static readonly int AnimStateHash = AnimationController.StringToHash("AnimState");
    private static readonly int IsDiedHash = AnimationController.StringToHash("isDied");

    /// <summary>Volleys fired so far.</summary>
    public int Volleys { get; private set; }

    protected override void OnFirstActive()
    {
        if (bulletSpawnPoints != null) shootingAudioSource = bulletSpawnPoints.Object.GetComponent<AudioSource>();
        var player = GameManager.instance.currentPlayer;
        target = player != null ? player.Transform : null;
        leaderHealthData.health = leaderHealthData.maxHealth;
        var slider = leaderHealthData.healthSlider;
        if (slider != null) slider.Value = slider.MaxValue;
        // the gunner walks into its firing range rather than stopping on its edge, where it would never open fire
        if (aiControlScript?.enemyAgent.Live() is { } agent) agent.StoppingDistance = aiControlScript.stopingDistance * 0.75f;
    }

    protected override void OnAfterFrame()
    {
        var ai = aiControlScript;
        if (ai == null || !ai.Enabled || isDead) return;
        if (ai.currentState != ai.attackState) return;
        GunTriggerState = true;
        StartShooting();
    }

    public void StartShooting()
    {
        if (!GunTriggerState) return;
        ShootingDelay += GameTime.StepLength * maxShootingSpeed * 30f;
        if (ShootingDelay < 1f) return;
        OnPressingGunTrigger();
        MachineGunExecutionSound();
        ActiveFlameParticles();
        ShootingDelay = 0f;
    }

    public void StartShootingUsingEvent()
    {
        GunTriggerState = true;
        StartShooting();
    }

    public void StopShooting() => GunTriggerState = false;

    public void Fire() => OnPressingGunTrigger();

    /// <summary>
    /// One volley: a bullet from each barrel in use, aimed at the player's chest. There are never more barrels in use
    /// than the leader has; the flames are made in the first volley and reused.
    /// </summary>
    public void OnPressingGunTrigger()
    {
        if (bulletSpawnPoints == null) return;
        int barrels = Math.Min(numOfBulletsPerFire, bulletSpawnPoints.ChildCount);
        AimBarrels();
        for (int i = 0; i < barrels; i++)
        {
            var barrel = bulletSpawnPoints.GetChild(i);
            if (bullet != null)
            {
                bulletOverride = SceneObject.Instantiate(bullet, barrel.Position, barrel.Rotation);
                var body = bulletOverride.GetComponent<RigidBody>();
                if (body != null) body.Velocity = barrel.Forward * bulletSpeed;
            }
            if (countFlameParticles < numOfBulletsPerFire && flameAtSpawnPoint != null)
            {
                var flame = SceneObject.Instantiate(flameAtSpawnPoint, barrel.Position, barrel.Rotation, barrel);
                totalFlameParticles.Add(flame);
                countFlameParticles++;
            }
            ShootAtTarget(barrel);
        }
        Volleys++;
    }

    /// <summary>Turns the barrels' holder toward the player's chest.</summary>
    private void AimBarrels()
    {
        if (target == null || bulletSpawnPoints == null) return;
        var dir = Chest - bulletSpawnPoints.Position;
        if (dir.LengthSquared() > 1e-4f) bulletSpawnPoints.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
    }

    private Vector3 Chest => target!.Position + Vector3.UnitY * 1.2f;

    private void ShootAtTarget(Transform barrel)
    {
        if (target == null) return;
        var aim = Chest + EngineRandom.InsideUnitSphere * spread - barrel.Position;
        float reach = aim.Length() + 2f;
        if (reach < 0.1f) return;
        var mask = LayerMask.All.Without(Object.Layer);
        if (!PhysicsQuery.Raycast(barrel.Position, Vector3.Normalize(aim), out var hit, reach, mask, QueryTriggers.Ignore)) return;
        if (hit.Object == null || !hit.Object.CompareTag("Player")) return;
        hit.Object.ApplyDamage(new DamageRecord(bulletDamage) { Kind = "bullet", Sender = Transform, HitPoint = hit.Point, HitStop = 0.02f });
    }

    public void ActiveFlameParticles()
    {
        int n = Math.Min(numOfBulletsPerFire, totalFlameParticles.Count);
        for (int i = 0; i < n; i++)
        {
            var flame = totalFlameParticles[i];
            if (flame == null) continue;
            foreach (var fx in flame.GetComponentsInChildren<ParticleEffect>(true)) fx.Play();
        }
    }

    public void MachineGunExecutionSound()
    {
        var source = shootingAudioSource;
        if (source == null || machineGunFireClip == null) return;
        source.Volume = 0.2f;
        source.Clip = machineGunFireClip;
        source.Play();
    }

    public void UpdateLeaderHealth(int maxHp)
    {
        leaderHealthData.health = maxHp;
        var slider = leaderHealthData.healthSlider;
        if (slider != null) slider.Value = slider.MaxValue;
    }

    public void DecreaseLeaderHealth(int decreaseHp)
    {
        if (isImmortal) return;
        leaderHealthData.health -= decreaseHp;
        if (leaderHealthData.health <= 0 && !isDead)
        {
            isDead = true;
            leaderHealthData.health = 0;
            ActiveLeaderDieAnim();
        }
        ActiveHealthBar();
        var slider = leaderHealthData.healthSlider;
        if (slider != null && leaderHealthData.maxHealth > 0)
            slider.Value -= slider.MaxValue / leaderHealthData.maxHealth * decreaseHp;
    }

    public void ActiveLeaderDieAnim()
    {
        if (aiControlScript != null)
        {
            aiControlScript.Enabled = false;
            if (aiControlScript.enemyAgent.Live() is { } agent) agent.IsStopped = true;
        }
        if (anim_ != null)
        {
            anim_.SetInteger(AnimStateHash, 0);
            anim_.SetBool(IsDiedHash, true);
        }
        GunTriggerState = false;
        onDead.Invoke();
    }

    public void ActiveHealthBar()
    {
        var slider = leaderHealthData.healthSlider;
        if (slider == null) return;
        if (target != null)
        {
            var look = target.Position - slider.Transform.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f) slider.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look));
        }
        slider.Object.SetActive(true);
        CallLater(nameof(DisableHealthBar), 2f);
    }

    public void DisableHealthBar()
    {
        var slider = leaderHealthData.healthSlider;
        if (slider != null) slider.Object.SetActive(false);
    }

    /// <summary>A blow of the hero's fists or blade takes <see cref="meleeDamage"/>; bullets and blasts their own value.</summary>
    public void TakeDamage(DamageRecord record)
    {
        if (record == null || record.Value <= 0) return;
        bool melee = record.Kind is "melee" or "blade";
        DecreaseLeaderHealth(melee ? meleeDamage : record.Value);
    }
}
