using Skyrope.Platform.Content;

namespace Skyrope.Game.city;

/// <summary>
/// Lets content name the generated models and the city's materials: <c>Mesh: {asset: "model:car/sedan"}</c>,
/// <c>Material: {asset: "surface:plain"}</c> (see <see cref="PropModels.Find"/> and <see cref="CitySurface"/>).
/// </summary>
public sealed class CityContent : IContentExtension
{
    public const string ModelPrefix = "model";
    public const string SurfacePrefix = "surface";

    public void Register(ContentLibrary library)
    {
        library.RegisterAssetProvider(ModelPrefix, name => PropModels.Find(name));
        library.RegisterAssetProvider(SurfacePrefix, name =>
            Enum.TryParse<CitySurface>(name, true, out var s) && Enum.IsDefined(s) ? CityMaterials.Get(s) : null);
    }
}
