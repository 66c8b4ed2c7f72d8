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
    /// A grain of luminance noise fixed in world space, in shares of full white (0.03 is 3 percent):
    /// paper on the white areas, a faint tooth on the ink floor. The host draws it; 0 gives none.
    /// </summary>
    public float Grain { get; set; }

    /// <summary>
    /// Ground layers lie almost in one plane, where depth cannot tell them apart: the host draws every
    /// material with a negative order first, lowest first, each over the one before (the floor, then
    /// what lies on it). 0, the default, is drawn in scene order after all of them.
    /// </summary>
    public int GroundLayer { get; set; }
}
