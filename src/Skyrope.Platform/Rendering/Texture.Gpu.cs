using Raylib_cs;

namespace Skyrope.Platform.Rendering;

public sealed partial class Texture
{
    [NonSerialized] internal Texture2D gpu;
    [NonSerialized] internal int gpuVersion = -1;
    [NonSerialized] internal GpuCache? gpuOwner;

    private static int _nextRenderId;
    [NonSerialized] private int _renderId;
    /// <summary>A small number unique to this texture, used to group draws.</summary>
    internal int RenderId => _renderId != 0 ? _renderId : _renderId = Interlocked.Increment(ref _nextRenderId);
}
