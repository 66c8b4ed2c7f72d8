namespace Shirokage.Engine.Rendering;

/// <summary>How a surface looks: its colour and the light it gives off. Shared by the renderers that use it.</summary>
public sealed class Material(string name, ColorRgba color)
{
    public Material(ColorRgba color)
        : this("Material", color)
    {
    }

    public string Name { get; set; } = name;
    public ColorRgba Color { get; set; } = color;

    /// <summary>Added to the lit colour; black gives none.</summary>
    public ColorRgba Emission { get; set; } = ColorRgba.Black;

    /// <summary>
    /// A grain of luminance noise fixed in world space, as a share of the colour (0.03 is 3 percent):
    /// paper on the white areas, a faint tooth on the ink floor. The host draws it; 0 gives none.
    /// </summary>
    public float Grain { get; set; }
}
