using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// Shows where a blow or a shot came from: the screen edge on that side, relative to the view (the top edge for
/// in front, the bottom one for behind, the sides for either side), glows red and fades over
/// <see cref="showTime"/> seconds. It listens to the current player's health for the blows that hurt.
/// </summary>
public sealed class DamageDirectionIndicator : Component
{
    public UiImage? front;
    public UiImage? back;
    public UiImage? left;
    public UiImage? right;
    public float showTime = 1.2f;
    public float maxAlpha = 0.85f;

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private HealthController? _health;
    [NonSerialized] private Action<DamageRecord>? _onDamaged;
    [NonSerialized] private Vector3 _from;
    [NonSerialized] private double _hitAt = double.NegativeInfinity;

    /// <summary>The latest blow's direction relative to the view, in degrees (0 ahead, 90 to the right), or NaN when none shows.</summary>
    public float ShownAngle { get; private set; } = float.NaN;

    protected override void OnFrame()
    {
        var player = GameManager.Existing?.currentPlayer;
        if (!ReferenceEquals(player, _player)) Follow(player);

        float fade = 1f - (float)((Engine.Time.Now - _hitAt) / MathF.Max(0.05f, showTime));
        var cam = ThirdPersonCamera.Instance;
        if (fade <= 0f || _player == null || cam == null)
        {
            ShownAngle = float.NaN;
            Show(0, 0, 0, 0);
            return;
        }
        var to = _from - _player.Transform.Position;
        var f = cam.Transform.Forward;
        to.Y = 0;
        f.Y = 0;
        if (to.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-6f) { Show(0, 0, 0, 0); return; }
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        float angle = MathF.Atan2(Vector3.Dot(to, r), Vector3.Dot(to, f));
        ShownAngle = angle * MathUtil.Rad2Deg;
        float a = maxAlpha * fade;
        Show(MathF.Max(0, MathF.Cos(angle)) * a, MathF.Max(0, -MathF.Cos(angle)) * a, MathF.Max(0, -MathF.Sin(angle)) * a, MathF.Max(0, MathF.Sin(angle)) * a);
    }

    private void Follow(SceneObject? player)
    {
        if (_health != null && _onDamaged != null) _health.onDamaged.RemoveListener(_onDamaged);
        _player = player;
        _health = player != null ? player.GetComponent<HealthController>() : null;
        _onDamaged ??= OnDamaged;
        _health?.onDamaged.AddListener(_onDamaged);
    }

    private void OnDamaged(DamageRecord d)
    {
        if (d.Sender == null || d.Sender.IsDestroyed) return;
        _from = d.Sender.Position;
        _hitAt = Engine.Time.Now;
    }

    private void Show(float f, float b, float l, float r)
    {
        if (front != null) front.Alpha = f;
        if (back != null) back.Alpha = b;
        if (left != null) left.Alpha = l;
        if (right != null) right.Alpha = r;
    }

    protected override void OnDestroyed()
    {
        if (_health != null && _onDamaged != null) _health.onDamaged.RemoveListener(_onDamaged);
    }
}
