namespace Shirokage.Engine.UI;

/// <summary>How an image shows only part of itself for a fill amount below 1.</summary>
public enum ImageFillMethod
{
    /// <summary>Always whole.</summary>
    None,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>A pie sweeping clockwise from the top.</summary>
    Radial,
}
