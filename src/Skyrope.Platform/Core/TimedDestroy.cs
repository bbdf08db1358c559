using Skyrope.Platform.Core;

namespace Skyrope.Platform.Core;

/// <summary>Removes its object a number of seconds of game time after it first becomes active (effects, bullets); 0 keeps it.</summary>
public sealed class TimedDestroy : Component
{
    public float Seconds = 2f;

    protected internal override void OnFirstActive()
    {
        if (Seconds > 0f) SceneObject.Destroy(Object, Seconds);
    }
}
