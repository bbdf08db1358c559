using System.Numerics;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>A named set of hand offsets for holding a gun in one situation (riding, aiming on a seat...).</summary>
[Serializable]
public sealed class WeaponHoldAdjust
{
    public string Name = "";
    public Vector3 LeftHandOffset;
    public Vector3 RightHandOffset;
}

/// <summary>
/// A gun: fire rate, reach, damage, a clip and reserve ammunition with a timed reload, and the show of each shot —
/// a muzzle flame, a tracer from the muzzle to the hit, a spark where it lands and the shot's sound. Shots are rays;
/// what they hit takes the damage record through its damage receiver and the hit body is pushed.
/// </summary>
public class ShooterWeapon : Component
{
    public string WeaponName = "Rifle";
    public DamageRecord Damage = new(18) { Kind = "bullet", HitStop = 0.03f };
    /// <summary>Shots per second while the trigger is held.</summary>
    public float FireRate = 8f;
    public bool Automatic = true;
    public float Range = 150f;
    /// <summary>Cone of the shots in degrees while aiming, and from the hip.</summary>
    public float AimSpread = 0.5f;
    public float HipSpread = 3f;
    /// <summary>Push given to what a shot hits, in m/s for characters (scaled by mass for other bodies).</summary>
    public float ImpactForce = 1.2f;
    public int ClipSize = 30;
    public int Ammo = 30;
    public int ReserveAmmo = 180;
    /// <summary>Never runs dry (ammunition is still counted in the clip, and reloads still happen).</summary>
    public bool InfiniteReserve = true;
    public float ReloadTime = 1.5f;
    /// <summary>Held in the left hand.</summary>
    public bool IsLeftHandWeapon;
    /// <summary>Where the shots leave (a child at the barrel's end).</summary>
    public Transform? Muzzle;
    /// <summary>Where the other hand holds the gun (for the hand's IK).</summary>
    public Transform? SupportHandTarget;
    public List<WeaponHoldAdjust> HoldAdjusts = new();
    /// <summary>The template of the flame shown at the muzzle on each shot: the first shot puts a copy there, later shots replay it. None: no flame.</summary>
    public SceneObject? MuzzleFlash;
    public LineRenderer? Tracer;
    public float TracerTime = 0.045f;
    public ParticleEffect? ImpactEffect;
    public AudioClip? ShotSound;
    public AudioClip? ReloadSound;
    public AudioClip? EmptySound;
    /// <summary>Local pose on the holster (the back) while hidden.</summary>
    public Vector3 HolsterPosition;
    public Vector3 HolsterEuler;

    /// <summary>Whether the other hand is put on the gun by IK in the holder's present state (always, unless a weapon says otherwise).</summary>
    public virtual bool ArmIKApplies(ShooterManager manager) => true;

    public SceneEvent onShot = new();
    public SceneEvent onReload = new();
    public SceneEvent onEmpty = new();

    [NonSerialized] private double _nextShot;
    [NonSerialized] private double _tracerOff = -1;
    [NonSerialized] private bool _reloading;
    [NonSerialized] private double _reloadDone;
    [NonSerialized] private readonly RayHit[] _hits = new RayHit[16];
    [NonSerialized] private int _shots;
    [NonSerialized] private SceneObject? _flash;
    [NonSerialized] private ParticleEffect? _flashEffect;

    public bool IsReloading => _reloading;
    public bool HasAmmo => Ammo > 0;
    /// <summary>Shots fired so far.</summary>
    public int ShotsFired => _shots;
    public Vector3 MuzzlePosition => Muzzle != null ? Muzzle.Position : Transform.TransformPoint(new Vector3(0, 0.05f, 0.75f));

    protected internal override void OnCreated()
    {
        if (Muzzle == null)
        {
            var m = new SceneObject("Muzzle", Transform);
            m.Transform.LocalPosition = new Vector3(0, 0.05f, 0.75f);
            Muzzle = m.Transform;
        }
        if (Tracer == null) Tracer = MakeTracer();
        if (ImpactEffect == null) ImpactEffect = MakeImpact();
        Ammo = Math.Clamp(Ammo, 0, ClipSize);
    }

    private LineRenderer MakeTracer()
    {
        var o = new SceneObject("Tracer", Transform);
        var l = o.AddComponent<LineRenderer>();
        l.UseWorldSpace = true;
        l.StartWidth = 0.035f;
        l.EndWidth = 0.012f;
        l.StartColor = new Color(1f, 0.9f, 0.55f);
        l.EndColor = new Color(1f, 0.75f, 0.35f, 0.3f);
        l.Additive = true;
        l.Enabled = false;
        return l;
    }

    private ParticleEffect MakeImpact()
    {
        var o = new SceneObject("Impact", Transform);
        var p = o.AddComponent<ParticleEffect>();
        p.Looping = false;
        p.PlayOnActivate = false;
        p.Duration = 0.1f;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 10));
        p.StartLifetime = new FloatRange(0.12f, 0.3f);
        p.StartSpeed = new FloatRange(2f, 6f);
        p.StartSize = new FloatRange(0.04f, 0.09f);
        p.StartColor = new Color(1f, 0.8f, 0.45f);
        p.GravityModifier = 1f;
        p.ConeAngle = 50f;
        p.Space = SimulationSpace.World;
        p.Additive = true;
        p.MaxParticles = 64;
        return p;
    }

    protected internal override void OnFrame()
    {
        var now = Engine.Time.Now;
        if (_tracerOff >= 0 && Engine.Time.RealNow >= _tracerOff)
        {
            _tracerOff = -1;
            if (Tracer != null) Tracer.Enabled = false;
        }
        if (_reloading && now >= _reloadDone) FinishReload();
    }

    protected internal override void OnDisabled()
    {
        _reloading = false;
        if (Tracer != null) Tracer.Enabled = false;
    }

    /// <summary>Whether the next shot may go now (ammunition, fire rate, not reloading).</summary>
    public bool CanShoot => !_reloading && Ammo > 0 && Engine.Time.Now >= _nextShot;

    /// <summary>
    /// Fires one shot from the muzzle toward <paramref name="target"/> within a cone of <paramref name="spreadDegrees"/>,
    /// ignoring the shooter's own colliders. False when it could not fire (the click of an empty gun counts as false).
    /// </summary>
    public bool Shoot(Vector3 target, Transform? shooter, LayerMask hitLayers, float spreadDegrees, IReadOnlyList<string>? ignoreTags = null)
    {
        if (!CanShoot)
        {
            if (Ammo <= 0 && !_reloading && Engine.Time.Now >= _nextShot)
            {
                _nextShot = Engine.Time.Now + 0.3f;
                KitAudio.PlayAt(this, EmptySound);
                onEmpty.Invoke();
            }
            return false;
        }
        ScheduleNextShot();
        Ammo--;
        _shots++;
        var origin = MuzzlePosition;
        var dir = target - origin;
        if (dir.LengthSquared() < 1e-6f) dir = Transform.Forward;
        dir = Spread(Vector3.Normalize(dir), spreadDegrees);

        var end = origin + dir * Range;
        if (Cast(origin, dir, shooter, hitLayers, ignoreTags, out var hit))
        {
            end = hit.Point;
            Hit(hit, dir, shooter);
        }
        ShowShot(origin, end);
        KitNoise.For(Engine).Report(origin, KitNoise.GunshotRange, NoiseKind.Gunshot);
        onShot.Invoke();
        return true;
    }

    /// <summary>
    /// Keeps a held trigger on the gun's own cadence whatever the frame rate: when the shot was already due during
    /// the last frame, the next one is due an interval after that moment, not after the frame that fired it (which
    /// would throw the rest of the frame away on every shot and, at 10 frames a second, turn 8 shots a second into 5).
    /// A shot after a pause starts the cadence afresh.
    /// </summary>
    private void ScheduleNextShot()
    {
        double now = Engine.Time.Now;
        double interval = 1.0 / MathF.Max(0.1f, FireRate);
        double late = now - _nextShot;
        _nextShot = (late >= 0 && late <= Engine.Time.Delta + 1e-6 ? _nextShot : now) + interval;
    }

    private Vector3 Spread(Vector3 dir, float degrees)
    {
        if (degrees <= 0f) return dir;
        var r = Engine.Random.InsideUnitCircle * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX, dir));
        var up = Vector3.Cross(dir, side);
        return Vector3.Normalize(dir + side * r.X + up * r.Y);
    }

    /// <summary>The nearest hit along a ray that is not the shooter's (nor a trigger).</summary>
    internal bool Cast(Vector3 origin, Vector3 dir, Transform? shooter, LayerMask layers, IReadOnlyList<string>? ignoreTags, out RayHit best)
    {
        best = default;
        int n = PhysicsQuery.RaycastAll(origin, dir, _hits, Range, layers, QueryTriggers.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            var t = h.Collider != null ? h.Collider.Transform : null;
            if (t == null) continue;
            if (shooter != null && t.IsDescendantOf(shooter)) continue;
            if (shooter != null && shooter.Object.GetComponent<ShooterManager>()?.IgnoreRoot is { } ignored && !ignored.IsDestroyed && t.IsDescendantOf(ignored)) continue;
            if (ignoreTags != null && ignoreTags.Count > 0 && Tagged(t, ignoreTags)) continue;
            if (!found || h.Distance < best.Distance) { best = h; found = true; }
        }
        return found;
    }

    private static bool Tagged(Transform t, IReadOnlyList<string> tags)
    {
        var root = t.Root.Object;
        for (int i = 0; i < tags.Count; i++) if (root.CompareTag(tags[i]) || t.Object.CompareTag(tags[i])) return true;
        return false;
    }

    private void Hit(RayHit hit, Vector3 dir, Transform? shooter)
    {
        var obj = hit.Collider!.Object;
        var receiver = obj.GetComponentInParent<IDamageReceiver>();
        if (receiver != null && !(receiver is HealthController { IsDead: true }))
        {
            var d = Damage.Copy();
            d.Sender = shooter;
            d.HitPoint = hit.Point;
            d.Force = new Vector3(dir.X, 0, dir.Z) * ImpactForce;
            receiver.TakeDamage(d);
        }
        else if (hit.Body != null && !hit.Body.IsKinematic)
            hit.Body.AddForceAtPosition(dir * ImpactForce * MathF.Min(hit.Body.Mass, 80f), hit.Point, ForceMode.Impulse);
        if (ImpactEffect != null)
        {
            ImpactEffect.Transform.Position = hit.Point + hit.Normal * 0.02f;
            ImpactEffect.Transform.Rotation = MathUtil.LookRotation(hit.Normal);
            ImpactEffect.Stop();
            ImpactEffect.Play();
        }
    }

    private void ShowFlash()
    {
        if (MuzzleFlash == null) return;
        if (_flash == null)
        {
            // One copy per gun, replayed on every shot, so a burst of fire makes no new objects. An effect
            // template that removes itself after a while is kept: the gun owns its copy.
            _flash = SceneObject.Instantiate(MuzzleFlash, Muzzle ?? Transform);
            var timer = _flash.GetComponent<TimedDestroy>();
            if (timer != null) timer.Seconds = 0f;
            _flashEffect = _flash.GetComponentInChildren<ParticleEffect>();
            return; // a new copy plays as it is activated
        }
        if (_flashEffect != null) { _flashEffect.Stop(); _flashEffect.Play(); }
    }

    private void ShowShot(Vector3 from, Vector3 to)
    {
        ShowFlash();
        if (Tracer != null)
        {
            Tracer.PositionCount = 2;
            Tracer.SetPosition(0, from);
            Tracer.SetPosition(1, to);
            Tracer.Enabled = true;
            _tracerOff = Engine.Time.RealNow + TracerTime;
        }
        KitAudio.PlayAt(this, ShotSound, 0.8f);
    }

    /// <summary>Starts a reload when the clip is not full and there is ammunition to load.</summary>
    public bool Reload()
    {
        if (_reloading || Ammo >= ClipSize || (!InfiniteReserve && ReserveAmmo <= 0)) return false;
        _reloading = true;
        _reloadDone = Engine.Time.Now + ReloadTime;
        KitAudio.PlayAt(this, ReloadSound);
        onReload.Invoke();
        return true;
    }

    private void FinishReload()
    {
        _reloading = false;
        int need = ClipSize - Ammo;
        int take = InfiniteReserve ? need : Math.Min(need, ReserveAmmo);
        Ammo += take;
        if (!InfiniteReserve) ReserveAmmo -= take;
    }

    /// <summary>The hold adjust of that name, or null.</summary>
    public WeaponHoldAdjust? FindHoldAdjust(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var a in HoldAdjusts) if (a.Name == name) return a;
        return null;
    }
}
