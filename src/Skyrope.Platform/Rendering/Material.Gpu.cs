/*
 * Numbers a material when its id is first read; 0 means not numbered yet.
 */
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

public sealed partial class Material
{
    private static int _nextRenderId;
    [NonSerialized] private int _renderId;
    internal int RenderId => _renderId != 0 ? _renderId : _renderId = Interlocked.Increment(ref _nextRenderId);
}
