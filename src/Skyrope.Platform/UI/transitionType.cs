namespace Skyrope.Platform.UI;

/// <summary>How a <see cref="CustomImageSlider"/> moves from one picture to the next.</summary>
#pragma warning disable IDE1006 // the slideshow's designers know it by this name
public enum transitionType
#pragma warning restore IDE1006
{
    /// <summary>Each picture fades in, then the next one starts.</summary>
    fadeImage = 0,
    /// <summary>The pictures stay where they are (moved by whoever drives them).</summary>
    slideImage = 1,
    /// <summary>Each picture shows for a while, then the next one replaces it.</summary>
    classic = 2,
}
