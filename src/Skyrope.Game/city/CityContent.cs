using Skyrope.Platform.Content;

namespace Skyrope.Game.city;

/// <summary>
/// Lets content name the generated models and the city's materials: <c>Mesh: {asset: "model:car/sedan"}</c>,
/// <c>Material: {asset: "surface:plain"}</c> (see <see cref="PropModels.Find"/> and <see cref="CitySurface"/>), and
/// reads the city parameters' ranges of numbers and of whole numbers, written [min, max].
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
        library.RegisterTypeConverter(ReadRange);
        library.RegisterTypeConverter(ReadCounts);
    }

    private static NumberRange ReadRange(ContentValue v)
    {
        if (!v.IsList || v.Items.Count != 2) throw v.Fail($"a range is written [min, max], got {Describe(v)}");
        var min = v.Items[0].Read<float>();
        var max = v.Items[1].Read<float>();
        if (!float.IsFinite(min) || !float.IsFinite(max)) throw v.Fail("a range's ends are finite numbers");
        return new NumberRange(min, max);
    }

    private static CountRange ReadCounts(ContentValue v)
    {
        if (!v.IsList || v.Items.Count != 2) throw v.Fail($"a range is written [min, max], got {Describe(v)}");
        return new CountRange(v.Items[0].Read<int>(), v.Items[1].Read<int>());
    }

    private static string Describe(ContentValue v) => v.IsList ? $"a list of {v.Items.Count}" : v.IsMapping ? "a mapping" : $"'{v.Text}'";
}
