namespace Skyrope.Game.population;

/// <summary>The local axis about which a path follower rolls its rear tyres.</summary>
public enum tiresRotationAxes
{
    rotationAtX = 0,
    rotationAtY = 1,
    rotationAtZ = 2,
}
