namespace Skyrope.Platform.UI;

/// <summary>How a <see cref="CustomGridLayout"/> finds its rows and columns.</summary>
public enum FitType
{
    /// <summary>A square grid big enough for every child.</summary>
    Uniform = 0,
    /// <summary>Square columns, rows as needed.</summary>
    Width = 1,
    /// <summary>Square rows, columns as needed.</summary>
    Height = 2,
    FixedRows = 3,
    FixedColumns = 4,
}
