using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.characters;

/// <summary>
/// One beam of the hero's laser: every physics step it follows its emit point, reaches forward up to
/// <see cref="MaxLength"/>, puts its impact effect where it lands and burns what it rests on — a machine-gun
/// leader loses 1 health per step, an NPC's hit box takes its stored damage, any other fighter or breakable prop a small burn.
/// A child line renderer, if there is one, is the beam's wide glow and follows the core.
/// </summary>
public sealed class LaserBeam : Component
{
    public Transform? laserEmitPoint;
    public SceneObject? HitEffect;
    public float HitOffset;
    public float MaxLength = 60f;
    public LineRenderer? Laser;
    public float MainTextureLength = 1f;
    public float NoiseTextureLength = 1f;
    public Vector4 Length = new(1, 1, 1, 1);
    public bool LaserSaver;
    public bool UpdateSaver;
    public ParticleEffect[] Effects = Array.Empty<ParticleEffect>();
    public ParticleEffect[] Hit = Array.Empty<ParticleEffect>();

    /// <summary>What the beam stops on: everything but the hero, the sky slab and the map's own layer.</summary>
    public static readonly LayerMask BeamMask = LayerMask.All.Without(GameLayers.Player).Without(GameLayers.Sky).Without(GameLayers.Map);
    /// <summary>The burn a fighter without an NPC hit box takes per physics step.</summary>
    public const int KitBurnPerStep = 1;

    [NonSerialized] private LineRenderer? _glow;
    [NonSerialized] private readonly DamageRecord _burn = new(KitBurnPerStep) { Kind = "laser", IgnoreReactions = true };

    /// <summary>Where the beam ends now, and whether it rests on something.</summary>
    public Vector3 EndPoint { get; private set; }
    public bool OnTarget { get; private set; }

    protected override void OnFirstActive()
    {
        if (Laser == null) Laser = GetComponent<LineRenderer>();
        foreach (var line in Object.GetComponentsInChildren<LineRenderer>(true))
            if (line != Laser) { _glow = line; break; }
        if (Effects.Length == 0) Effects = Object.GetComponentsInChildren<ParticleEffect>(true).ToArray();
        if (Hit.Length == 0 && HitEffect != null) Hit = HitEffect.GetComponentsInChildren<ParticleEffect>(true).ToArray();
    }

    protected override void OnEnabled()
    {
        UpdateSaver = false;
        LaserSaver = false;
    }

    protected override void OnPhysicsStep()
    {
        var material = Laser?.Material;
        if (material != null)
        {
            material.SetTextureScale("_MainTex", new Vector2(Length.X, Length.Y));
            material.SetTextureScale("_Noise", new Vector2(Length.Z, Length.W));
        }
        if (Laser == null || UpdateSaver) return;
        if (laserEmitPoint != null)
        {
            Transform.Position = laserEmitPoint.Position;
            Transform.Rotation = laserEmitPoint.Rotation;
        }
        var from = Transform.Position;
        var forward = Transform.Forward;
        Laser.PositionCount = 2;
        Laser.SetPosition(0, from);
        if (PhysicsQuery.Raycast(from, forward, out var hit, MaxLength, BeamMask, QueryTriggers.Ignore))
        {
            End(hit.Point, hit.Point + hit.Normal * HitOffset);
            OnTarget = true;
            foreach (var e in Effects) if (e != null && !e.IsPlaying) e.Play();
            Burn(hit.Object);
        }
        else
        {
            var end = from + forward * MaxLength;
            End(end, end);
            OnTarget = false;
            foreach (var e in Hit) if (e != null && e.IsPlaying) e.Stop();
        }
        if (!Laser.Enabled && !LaserSaver)
        {
            LaserSaver = true;
            Laser.Enabled = true;
            if (_glow != null) _glow.Enabled = true;
        }
    }

    private void End(Vector3 end, Vector3 effectAt)
    {
        EndPoint = end;
        Laser!.SetPosition(1, end);
        if (_glow != null)
        {
            _glow.PositionCount = 2;
            _glow.SetPosition(0, Transform.Position);
            _glow.SetPosition(1, end);
        }
        if (HitEffect != null)
        {
            HitEffect.Transform.Position = effectAt;
            HitEffect.Transform.Rotation = Quaternion.Identity;
        }
        float length = Vector3.Distance(Transform.Position, end);
        Length.X = MainTextureLength * length;
        Length.Z = NoiseTextureLength * length;
    }

    private void Burn(SceneObject? target)
    {
        if (target == null) return;
        var leader = target.GetComponentInParent<LeaderWithMachineGun>();
        if (leader != null) { leader.DecreaseLeaderHealth(1); return; }
        var hitBox = target.GetComponentInParent<CustomNPC_HitBox>();
        if (hitBox != null) { hitBox.ApplyDamage(0); return; }
        // the character kit's fighters (street thugs, gunmen) and breakable props burn too
        var prop = target.GetComponentInParent<BreakableProp>();
        if (prop != null) { prop.TakeDamage(_burn.Copy()); return; }
        if (target.CompareTag("Enemy")) target.ApplyDamage(_burn.Copy());
    }

    /// <summary>Hides the beam; it stops following and burning until it is enabled again.</summary>
    public void DisablePrepare()
    {
        if (Laser != null) Laser.Enabled = false;
        if (_glow != null) _glow.Enabled = false;
        UpdateSaver = true;
        foreach (var e in Effects) if (e != null && e.IsPlaying) e.Stop();
    }
}
