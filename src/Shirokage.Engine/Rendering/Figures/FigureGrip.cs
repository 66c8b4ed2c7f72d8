namespace Shirokage.Engine.Rendering.Figures;

/// <summary>How a figure holds what it carries: each weapon has its own hold, wind-up and strike.</summary>
public enum FigureGrip
{
    /// <summary>Empty hands.</summary>
    None,

    /// <summary>A short blade in the right hand; its strike is a dash.</summary>
    Wakizashi,

    /// <summary>A pole arm in both hands along its shaft; its strike is a thrust.</summary>
    Naginata,

    /// <summary>A long blade in both hands; its strike is a wide sweep from behind the right round to the left.</summary>
    Odachi,

    /// <summary>A bow in the left hand, drawn with the right.</summary>
    Bow,
}
