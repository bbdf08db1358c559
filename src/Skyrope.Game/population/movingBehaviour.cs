namespace Skyrope.Game.population;

/// <summary>How a path follower pushes its object: by a force on its rigid body or by moving its transform.</summary>
public enum movingBehaviour
{
    byForce = 0,
    byTranslate = 1,
}
