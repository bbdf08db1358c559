using Raylib_cs;

namespace Skyrope.Platform.Rendering;

public sealed partial class Texture
{
    [NonSerialized] internal Texture2D gpu;
    [NonSerialized] internal int gpuVersion = -1;
    [NonSerialized] internal GpuCache? gpuOwner;
}
