using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>
/// The chin gun of an enemy helicopter: the helicopter turns its nose to the player and fires bursts at them while
/// they are in range, until its health runs out. While <see cref="hover"/> is on it also bobs gently where it is,
/// which keeps a helicopter without a route alive-looking at its spawn point; the bob is added on top of whatever
/// else moves the helicopter. A helicopter flying a route keeps the heading of its route and fires whenever the
/// player comes within <see cref="fireAngleOnRoute"/> of its nose.
/// </summary>
public sealed class NpcHelicopterGunner : Component
{
    public ShooterWeapon? gun;
    public CheckEnemyStatusOrHealth? healthScript;
    public LayerMask hitLayers = LayerMask.All;
    /// <summary>Metres within which it opens fire.</summary>
    public float range = 55f;
    public int shotsPerBurst = 6;
    public float burstPause = 2.4f;
    /// <summary>Cone of the shots in degrees (most miss at long range).</summary>
    public float spread = 2.2f;
    /// <summary>Degrees per second the helicopter turns toward the player.</summary>
    public float turnSpeed = 55f;
    /// <summary>It fires only when the player is within this angle of its nose.</summary>
    public float fireAngle = 35f;
    /// <summary>The firing cone while the helicopter flies a route instead of turning to the player.</summary>
    public float fireAngleOnRoute = 80f;
    /// <summary>Set when the helicopter is given a route to fly: its path follower turns it, not the gunner.</summary>
    public bool flyingRoute;
    public bool hover = true;
    public float hoverAmplitude = 0.45f;
    public float hoverPeriod = 3.2f;

    [NonSerialized] private float _hoverOffset;
    [NonSerialized] private int _burstLeft;
    [NonSerialized] private double _pauseUntil;

    private static readonly List<string> IgnoreEnemies = new() { "Enemy" };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public bool IsDown => healthScript != null && healthScript.isDead;

    protected override void OnFrame()
    {
        if (IsDown) return;
        float dt = Engine.Time.Delta;
        if (hover && hoverPeriod > 0f)
        {
            float offset = hoverAmplitude * MathF.Sin((float)(Engine.Time.Now * 2.0 * Math.PI / hoverPeriod));
            Transform.Position += new Vector3(0, offset - _hoverOffset, 0);
            _hoverOffset = offset;
        }
        var player = GameManager.instance.currentPlayer;
        if (player == null || !player.ActiveInHierarchy) return;
        var aim = player.Transform.Position + new Vector3(0, 1.1f, 0);
        var flat = aim - Transform.Position;
        flat.Y = 0;
        bool onRoute = flyingRoute;
        if (!onRoute && flat.LengthSquared() > 1e-4f)
        {
            var want = MathUtil.LookRotation(flat, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, turnSpeed * dt);
        }
        Fire(aim, flat, onRoute ? fireAngleOnRoute : fireAngle);
    }

    private void Fire(Vector3 aim, Vector3 flat, float cone)
    {
        var weapon = gun;
        if (weapon == null) return;
        double now = Engine.Time.Now;
        bool inRange = Vector3.Distance(aim, weapon.MuzzlePosition) <= range && MathUtil.Angle(Flat(Transform.Forward), flat) <= cone;
        if (!inRange || now < _pauseUntil) return;
        if (_burstLeft <= 0) _burstLeft = shotsPerBurst;
        if (!weapon.CanShoot)
        {
            if (!weapon.HasAmmo) weapon.Reload();
            return;
        }
        if (!weapon.Shoot(aim, Transform, hitLayers, spread, IgnoreEnemies)) return;
        if (--_burstLeft <= 0) _pauseUntil = now + burstPause;
    }
}
