using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// A cooldown on a button: <see cref="StartFill"/> locks the button and fills the image from empty; when it is
/// full the button works again and <see cref="onCompleteFill"/> fires. The fill rises by <see cref="fillSpeed"/>
/// per second of game time (so it pauses with the game and does not depend on the frame rate).
/// </summary>
public sealed class CustomImageFill : Component
{
    public UiImage? fillImage;
    public UiButton? button;
    public float fillSpeed = 0.1f;
    public bool fillState;
    public SceneEvent? onCompleteFill;
    public SceneEvent? onStartFill;

    protected internal override void OnEnabled()
    {
        SetFill(0f);
        onCompleteFill ??= new SceneEvent();
        onStartFill ??= new SceneEvent();
    }

    private float Fill => fillImage != null ? fillImage.FillAmount : 0f;

    private void SetFill(float v)
    {
        if (fillImage != null) fillImage.FillAmount = v;
    }

    public void StartFill()
    {
        if (!Enabled) return;
        fillState = true;
        if (button != null) button.Interactable = false;
        SetFill(0f);
        onStartFill?.Invoke();
    }

    protected internal override void OnFrame()
    {
        if (!fillState) return;
        if (Fill < 1f) SetFill(MathF.Min(1f, Fill + fillSpeed * Engine.Time.Delta));
        else
        {
            fillState = false;
            CompleteFill();
        }
    }

    public void CompleteFill()
    {
        SetFill(0f);
        if (button != null) button.Interactable = true;
        onCompleteFill?.Invoke();
    }

    public void StopFill() => fillState = false;

    public void ForcefullyComplete()
    {
        if (fillState) SetFill(1f);
    }

    public void DisableImageFill()
    {
        fillState = false;
        if (button != null) button.Interactable = true;
        SetFill(0f);
        Enabled = false;
    }

    public void EnableImageFill() => Enabled = true;
}
