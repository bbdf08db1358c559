using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

public sealed partial class Material
{
    private static int _nextRenderId;
    [NonSerialized] private int _renderId;
    internal int RenderId => _renderId != 0 ? _renderId : _renderId = Interlocked.Increment(ref _nextRenderId);

    /// <summary>Grows on every change that is not the colour's red, green or blue.</summary>
    [NonSerialized] internal int version;
    [NonSerialized] private int _shadeVersion = -1, _shadeId;

    /// <summary>Everything about a surface but its colour's red, green and blue.</summary>
    private readonly record struct Shade(int Main, Vector2 MainScale, Vector2 MainOffset, int Noise, Vector2 NoiseScale,
        Vector2 NoiseOffset, Color Emission, bool Unlit, bool Transparent, float Alpha);

    private static readonly Dictionary<Shade, int> Shades = new();

    /// <summary>
    /// A small number shared by the materials that differ only in colour, so the renderer can draw their repeated
    /// meshes instanced in one call with a colour per instance.
    /// </summary>
    internal int ShadeId
    {
        get
        {
            if (_shadeVersion == version) return _shadeId;
            var key = new Shade(MainTexture?.RenderId ?? 0, MainTextureScale, MainTextureOffset, GetTexture("_Noise")?.RenderId ?? 0, GetTextureScale("_Noise"),
                GetTextureOffset("_Noise"), Emission, Unlit, Transparent, Color.A);
            lock (Shades)
                if (!Shades.TryGetValue(key, out _shadeId)) Shades[key] = _shadeId = Shades.Count + 1;
            _shadeVersion = version;
            return _shadeId;
        }
    }
}
