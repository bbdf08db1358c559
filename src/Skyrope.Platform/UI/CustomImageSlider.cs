using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// A slideshow of pictures that shows one at a time and moves on by itself, round and round: fading each in, or
/// holding each for a while. Times run in game seconds scaled by <see cref="transitionSpeed"/>.
/// </summary>
public sealed class CustomImageSlider : Component
{
    public transitionType sliderType;
    public UiGraphic[] sliderImages = Array.Empty<UiGraphic>();
    public float transitionSpeed = 0.01f;
    public int slideIndex;
    public float alphaValue;
    public float classicSlideChangeDelay = 0.1f;
    public bool slidingState;

    protected internal override void OnFirstActive()
    {
        classicSlideChangeDelay = transitionSpeed + 0.5f;
        slidingState = true;
        for (int i = 0; i < sliderImages.Length; i++)
            sliderImages[i]?.Object.SetActive(i == slideIndex);
    }

    protected internal override void OnAfterFrame()
    {
        if (!slidingState || slideIndex >= sliderImages.Length || slideIndex < 0) return;
        float dt = Engine.Time.Delta;
        switch (sliderType)
        {
            case transitionType.fadeImage:
                alphaValue += transitionSpeed * dt;
                if (sliderImages[slideIndex] is { } img) img.Alpha = MathF.Min(1f, alphaValue);
                if (alphaValue >= 1f)
                {
                    alphaValue = 0f;
                    Advance();
                }
                break;
            case transitionType.classic:
                classicSlideChangeDelay -= dt * transitionSpeed;
                if (classicSlideChangeDelay <= 0f)
                {
                    classicSlideChangeDelay = transitionSpeed + 0.5f;
                    Advance();
                }
                break;
        }
    }

    /// <summary>Hides the current picture and shows the next (the first after the last).</summary>
    public void Advance()
    {
        if (sliderImages.Length == 0) return;
        sliderImages[slideIndex]?.Object.SetActive(false);
        slideIndex++;
        if (slideIndex >= sliderImages.Length) slideIndex = 0;
        if (sliderImages[slideIndex] is { } next)
        {
            if (sliderType == transitionType.fadeImage) next.Alpha = 0f;
            next.Object.SetActive(true);
        }
    }
}
