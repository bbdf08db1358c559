using System.Numerics;

namespace Skyrope.Game.vehicles;

/// <summary>One sample of a <see cref="kxCatmullRom"/> spline: where it is, which way it runs, and its side.</summary>
[Serializable]
public struct CatmullRomPoint
{
    public Vector3 position;
    public Vector3 tangent;
    public Vector3 normal;

    public CatmullRomPoint(Vector3 position, Vector3 tangent, Vector3 normal)
    {
        this.position = position;
        this.tangent = tangent;
        this.normal = normal;
    }
}
