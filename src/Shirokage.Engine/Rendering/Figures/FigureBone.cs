namespace Shirokage.Engine.Rendering.Figures;

/// <summary>
/// The bones of a figure's skeleton, parents before children. Each bone's frame has its origin at its
/// joint; the pelvis, chest and head point up (+y), limbs hang down their own -y.
/// </summary>
public enum FigureBone
{
    Pelvis,
    Chest,
    Head,
    UpperArmLeft,
    ForearmLeft,
    HandLeft,
    UpperArmRight,
    ForearmRight,
    HandRight,
    ThighLeft,
    ShinLeft,
    FootLeft,
    ThighRight,
    ShinRight,
    FootRight,
}
