using System.Numerics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Physics;
using Skyrope.Platform.UI;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Keeps an object (a map camera, a marker) at an offset from a target, easing after it, optionally turned the
/// way the target faces and looking at it.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? Target;
    /// <summary>Offset from the target, in world space (or in the target's space with <see cref="FollowRotation"/>).</summary>
    public Vector3 Offset = new(0, 3, -6);
    /// <summary>How tightly it follows (higher is tighter; 0 snaps).</summary>
    public float Smooth = 6f;
    public bool FollowRotation;
    public bool LookAtTarget = true;

    protected internal override void OnAfterFrame()
    {
        var t = Target;
        if (t == null) return;
        var offset = FollowRotation ? t.TransformDirection(Offset) : Offset;
        var want = t.Position + offset;
        float dt = Engine.Time.UnscaledDelta;
        Transform.Position = Smooth <= 0f ? want : Vector3.Lerp(Transform.Position, want, 1f - MathF.Exp(-Smooth * dt));
        if (LookAtTarget) Transform.LookAt(t.Position + Vector3.UnitY);
    }
}

/// <summary>
/// Shows a health controller on screen: a fill image, a slider and/or a text. Without a controller set it shows the
/// one of the object tagged <see cref="FollowTag"/> (the player).
/// </summary>
public sealed class HealthBarDisplay : Component
{
    public HealthController? Health;
    public string FollowTag = "Player";
    public UiImage? Fill;
    public UiSlider? Slider;
    public UiText? Text;
    /// <summary>How fast the bar catches up, in fractions per second.</summary>
    public float CatchUp = 3f;

    [NonSerialized] private float _shown = 1f;
    [NonSerialized] private int _lastText = -1;

    public float Fraction => _shown;

    protected internal override void OnFrame()
    {
        var h = Health;
        if (h == null && FollowTag.Length > 0)
        {
            var o = Engine.FindWithTag(FollowTag);
            if (o != null) Health = h = o.GetComponent<HealthController>();
        }
        if (h == null) return;
        float target = h.MaxHealth > 0 ? Math.Clamp(h.CurrentHealth / h.MaxHealth, 0f, 1f) : 0f;
        _shown = MathUtil.MoveTowards(_shown, target, CatchUp * Engine.Time.UnscaledDelta);
        if (Fill != null) Fill.FillAmount = _shown;
        if (Slider != null) Slider.SetValueWithoutNotify(Slider.MinValue + (Slider.MaxValue - Slider.MinValue) * _shown);
        int value = (int)MathF.Ceiling(h.CurrentHealth);
        if (Text != null && value != _lastText)
        {
            _lastText = value;
            Text.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// Shows a crosshair while the character it belongs to aims a gun (or always, with <see cref="AlwaysShow"/>).
/// </summary>
public sealed class AimCanvas : Component
{
    public SceneObject? Crosshair;
    public bool AlwaysShow;

    [NonSerialized] private ShooterManager? _shooter;

    protected internal override void OnFrame()
    {
        if (Crosshair == null) return;
        var s = _shooter != null ? _shooter : (_shooter = GetComponentInParent<ShooterManager>());
        bool show = AlwaysShow || (s != null && (s.IsAiming || s.IsShooting));
        if (Crosshair.ActiveSelf != show) Crosshair.SetActive(show);
    }
}

/// <summary>
/// Bakes navigation data for a rectangle of the scene from its static box colliders (test arenas, small levels) and
/// makes it the engine's, when first active.
/// </summary>
public sealed class NavigationBakeArea : Component
{
    public Vector2 Min = new(-30, -30);
    public Vector2 Max = new(30, 30);
    public float CellSize = 0.5f;
    public float GroundHeight;
    public float AgentRadius = 0.4f;
    /// <summary>Colliders of these layers block (or, when low, become floor).</summary>
    public LayerMask Layers = LayerMask.All;

    [NonSerialized] private NavigationData? _data;
    public NavigationData? Data => _data;

    protected internal override void OnFirstActive() => Bake();

    public NavigationData Bake()
    {
        var input = new NavBakeInput { Min = Min, Max = Max, CellSize = CellSize, GroundHeight = GroundHeight, AgentRadius = AgentRadius };
        foreach (var box in Engine.FindAll<BoxCollider>(false))
        {
            if (box.IsTrigger || !Layers.Contains(box.Object.Layer) || box.AttachedBody != null) continue;
            var t = box.Transform;
            input.AddBox(t.TransformPoint(box.Center), box.Size * Vector3.Abs(t.LossyScale), t.Rotation);
        }
        _data = NavigationData.Bake(input).Install(Engine);
        return _data;
    }
}

/// <summary>Lets content name the built-in behaviour graphs: <c>{asset: "behaviour:Guard"}</c>.</summary>
public sealed class CharacterKitContent : IContentExtension
{
    public void Register(ContentLibrary library) =>
        library.RegisterAssetProvider("behaviour", name => BehaviourGraph.BuiltIn(name));
}
