using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Finding the pieces of a kit character from any component on it or below it.</summary>
public static class CharacterParts
{
    /// <summary>The humanoid of the character a component belongs to: the animation controller's body, else one below.</summary>
    public static Humanoid? FindHumanoid(Component from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var h = t.Object.GetComponent<Humanoid>();
            if (h != null) return h;
            var anim = t.Object.GetComponent<AnimationController>();
            if (anim != null && anim.Body != null) return anim.Body;
            if (t.Object.GetComponent<ThirdPersonMotor>() != null) return t.Object.GetComponentInChildren<Humanoid>(true);
        }
        return from.Object.GetComponentInChildren<Humanoid>(true);
    }

    /// <summary>The kit character (motor) a component belongs to.</summary>
    public static ThirdPersonMotor? FindCharacter(Component from) => from.GetComponentInParent<ThirdPersonMotor>();
}
