using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

public sealed partial class Texture
{
    [NonSerialized] internal Texture2D gpu;
    [NonSerialized] internal int gpuVersion = -1;
    [NonSerialized] internal GpuCache? gpuOwner;
}
