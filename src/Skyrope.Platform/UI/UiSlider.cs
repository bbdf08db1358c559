using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle and a handle and set
/// by pressing or dragging along the slider (or with the direction keys while focused). The value always reads
/// clamped to the range (and rounded with <see cref="WholeNumbers"/>); <see cref="onValueChanged"/> fires when a
/// change alters it.
/// </summary>
public sealed class UiSlider : UiSelectable, IPointerDragReceiver
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Child rectangle stretched from the start to the value.</summary>
    public UiRect? FillRect;
    /// <summary>Child rectangle moved to the value.</summary>
    public UiRect? HandleRect;
    public SceneEvent<float> onValueChanged = new();

    private float _value;

    public UiSlider()
    {
        HoverScale = 1f;
        PressedScale = 1f;
    }

    public float Value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            return hi - lo <= 0f ? 0f : (Value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            Value = lo + (hi - lo) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float before = Value;
        _value = Constrain(value);
        if (notify && _value != before) onValueChanged.Invoke(_value);
    }

    private float Constrain(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (!WholeNumbers) return v;
        float r = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (r < lo) r = MathF.Ceiling(lo);
        if (r > hi) r = MathF.Floor(hi);
        return Math.Clamp(r, lo, hi); // a range holding no whole number keeps its nearest end

    }

    protected internal override bool TakesFocusOnPress => true;

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    protected internal override void OnLayout()
    {
        base.OnLayout();
        float n = NormalizedValue;
        float along = Reversed ? 1f - n : n;
        if (FillRect != null)
        {
            if (Horizontal)
            {
                FillRect.AnchorMin = new Vector2(Reversed ? along : 0f, 0f);
                FillRect.AnchorMax = new Vector2(Reversed ? 1f : along, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, Reversed ? along : 0f);
                FillRect.AnchorMax = new Vector2(1f, Reversed ? 1f : along);
            }
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = Horizontal ? new Vector2(along, 0f) : new Vector2(0f, along);
            HandleRect.AnchorMax = Horizontal ? new Vector2(along, 1f) : new Vector2(1f, along);
        }
    }

    /// <summary>Sets the value from a screen point along the slider's rectangle.</summary>
    public void SetFromScreenPoint(Vector2 screen)
    {
        var r = Rect.ScreenRect;
        float t = Horizontal
            ? (r.Width <= 0 ? 0f : (screen.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0f : (screen.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void PointerPressed(PointerInfo pointer)
    {
        if (IsInteractable) SetFromScreenPoint(pointer.Position);
    }

    void IPointerDragReceiver.OnDragStarted(PointerInfo pointer) { }

    void IPointerDragReceiver.OnDragged(PointerInfo pointer)
    {
        if (IsInteractable) SetFromScreenPoint(pointer.Position);
    }

    void IPointerDragReceiver.OnDragEnded(PointerInfo pointer) { }

    protected internal override bool OnNavigate(Vector2 direction)
    {
        var increasing = Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(1, 0),
            SliderDirection.RightToLeft => new Vector2(-1, 0),
            SliderDirection.BottomToTop => new Vector2(0, -1), // +Y is down on screen
            _ => new Vector2(0, 1),
        };
        float axis = Vector2.Dot(direction, increasing);
        if (axis == 0f || !IsInteractable) return false;
        float step = WholeNumbers ? 1f : MathF.Abs(MaxValue - MinValue) * 0.1f;
        float sign = MaxValue >= MinValue ? 1f : -1f;
        Value += MathF.Sign(axis) * step * sign;
        return true;
    }
}
