using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>Base of the UI components: each lives on an object with a <see cref="UiRect"/>, added when missing.</summary>
public abstract class UiBehaviour : Component
{
    [NonSerialized] private UiRect? _rect;

    public UiRect Rect
    {
        get
        {
            if (_rect != null) return _rect;
            _rect = GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>
    /// Called by the layout pass once this element's rectangle is known and before its children are placed
    /// (a slider moves its fill here, a button eases its tint).
    /// </summary>
    protected internal virtual void OnLayout() { }

    /// <summary>The UI system of this component's engine.</summary>
    protected UiSystem Ui => UiSystem.For(Engine);
}
