using System.Collections;
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>An object that flickers on and off at random moments (a warning light, a failing sign).</summary>
public sealed class RandomOnOffAnim : Component
{
    public SceneObject? ObjectForOnOffAnim;
    public bool animState;
    /// <summary>Which levels want the flicker; a designer note nothing reads.</summary>
    public bool[] activeAnimationLvlWise = Array.Empty<bool>();

    public const float MinPause = 0.1f;
    public const float MaxPause = 0.9f;

    public void StartAnim() => StartRoutine(BeginFlicker());

    private IEnumerator BeginFlicker()
    {
        animState = true;
        StartRoutine(Flicker());
        yield break;
    }

    private IEnumerator Flicker()
    {
        while (animState)
        {
            yield return Wait.Seconds(Engine.Random.Range(MinPause, MaxPause));
            ObjectForOnOffAnim?.SetActive(true);
            yield return Wait.Seconds(Engine.Random.Range(MinPause, MaxPause));
            ObjectForOnOffAnim?.SetActive(false);
        }
    }

    /// <summary>Ends the flicker: the cycle under way finishes and the object is left on two seconds from now.</summary>
    public void StopAnim() => StartRoutine(EndFlicker());

    private IEnumerator EndFlicker()
    {
        animState = false;
        yield return Wait.Seconds(2f);
        ObjectForOnOffAnim?.SetActive(true);
    }
}
