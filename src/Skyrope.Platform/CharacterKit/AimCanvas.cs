using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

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
