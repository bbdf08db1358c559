using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>The few surfaces the whole city is drawn with; vertex colours carry the hue of each part.</summary>
public enum CitySurface
{
    /// <summary>Window facades (the facade atlas; texture coordinates in bays and atlas rows).</summary>
    Facade,
    /// <summary>Asphalt, grass, roofs, soil (grey grain; texture coordinates in metres).</summary>
    Ground,
    /// <summary>Pavements and plazas (slabs; texture coordinates in metres).</summary>
    Paving,
    /// <summary>Untextured: props, trims, markings, water.</summary>
    Plain,
    /// <summary>Lamps and signals: not shaded by the sun.</summary>
    Light,
}

/// <summary>
/// The city's shared materials, made once per process (they hold no engine state, and every renderer naming the
/// same material is drawn in the same batch). The facade material's texture scale turns the mesh's window units
/// (one unit a bay across, one unit a floor up) into the atlas's cells, so windows come out the right size on
/// every face.
/// </summary>
public static class CityMaterials
{
    public const float GroundTile = 8f;
    public const float PavingTile = 3f;

    private static Material[]? _materials;
    private static readonly object Gate = new();
    private static float _litShare = -1f;

    /// <summary>The materials with the facade's lit-window share (the texture is remade when it changes).</summary>
    public static Material Get(CitySurface surface, float litShare = 0.16f)
    {
        lock (Gate)
        {
            if (_materials == null || MathF.Abs(_litShare - litShare) > 1e-4f) Create(litShare);
            return _materials![(int)surface];
        }
    }

    public static int Count => Enum.GetValues<CitySurface>().Length;

    private static void Create(float litShare)
    {
        _litShare = litShare;
        var facade = new Material("city facade", Color.White) { MainTexture = CityTextures.Facades(litShare, 5) };
        facade.MainTextureScale = new Vector2(1f / CityTextures.Bays, 1f / (CityTextures.Bands * CityTextures.RowsPerBand));
        var ground = new Material("city ground", Color.White) { MainTexture = CityTextures.Ground(3) };
        ground.MainTextureScale = new Vector2(1f / GroundTile, 1f / GroundTile);
        var paving = new Material("city paving", Color.White) { MainTexture = CityTextures.Paving(4) };
        paving.MainTextureScale = new Vector2(1f / PavingTile, 1f / PavingTile);
        var plain = new Material("city plain", Color.White);
        var light = new Material("city light", Color.White) { Unlit = true };
        _materials = new[] { facade, ground, paving, plain, light };
    }
}
