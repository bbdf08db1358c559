using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>Lets an object go of its parent on a scene event's call (a part thrown off a wreck).</summary>
public sealed class kxRemoveParent : Component
{
    public SceneEvent OnRemoved = new();

    public void RemoveParent()
    {
        Transform.SetParent(null);
        OnRemoved.Invoke();
    }
}
