namespace Skyrope.Platform.Core;

/// <summary>The 32 named layers of the world. Index 0 is the default layer.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = new string[Count];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "IgnoreRaycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    /// <summary>Index of a named layer, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static LayerMask Mask(params string[] names)
    {
        uint bits = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) bits |= 1u << i;
        }
        return new LayerMask(bits);
    }
}
