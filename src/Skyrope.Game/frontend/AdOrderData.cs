namespace Skyrope.Game.frontend;

/// <summary>One slot of the advert rotation: its place in the order, what it advertises and which of its kind.</summary>
[Serializable]
public sealed class AdOrderData
{
    public int AdOrder;
    public string AdOrderName;
    public int AdNumber;

    public AdOrderData(int adOrder, string adOrderName, int adNumber)
    {
        AdOrder = adOrder;
        AdOrderName = adOrderName;
        AdNumber = adNumber;
    }
}
