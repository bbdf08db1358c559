using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>Gives a car copy one of its template's paints when it is made (the body mesh of that style and paint).</summary>
public sealed class VehiclePaint : Component
{
    public CarStyle Style;
    /// <summary>Paints to pick from; empty picks from the standard car paints.</summary>
    public List<Color> Paints = new();
    public MeshRenderer? Body;

    [NonSerialized] private Color _paint;
    public Color Paint => _paint;

    protected override void OnCreated()
    {
        var choices = Paints.Count > 0 ? Paints : (IReadOnlyList<Color>)CarModels.CarPaints;
        _paint = Style == CarStyle.Taxi && Paints.Count == 0 ? CarModels.TaxiYellow : choices[Engine.Random.Range(0, choices.Count)];
        if (Body != null) Body.Mesh = CarModels.Car(Style, _paint);
    }
}
