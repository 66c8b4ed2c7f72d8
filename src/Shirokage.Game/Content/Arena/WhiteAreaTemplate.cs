using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Arena;

/// <summary>
/// The white-area template: a flat glowing disc of diameter 1 at scale 1. <see cref="WhiteArea.Initialize"/>
/// scales it to 2r + 0.5, so the drawn disc reaches a quarter unit beyond the hiding radius.
/// </summary>
public static class WhiteAreaTemplate
{
    /// <summary>The radius a copy has before it is initialised (the size a kill leaves behind).</summary>
    public const float DefaultRadius = 2.5f;

    /// <summary>Slightly above the floor so the disc never fights the floor for the same pixels.</summary>
    private const float LiftAboveFloor = 0.03f;

    /// <summary>The brush's ink band lies under every area's paper: only the union's outer edge shows it.</summary>
    private const float BandLift = 0.015f;

    private static readonly Material Band = ArenaLook.BrushBand();

    public static Template<WhiteArea> Create()
    {
        var material = ArenaLook.WhiteArea();
        return new("WhiteArea", world => Build(world, material));
    }

    /// <summary>One white area's objects, not yet created: for templates that hold white areas of their own.</summary>
    public static WhiteArea Build(GameWorld world, Material material)
    {
        var area = new SceneObject(world, "WhiteArea", Layers.Default);
        var disc = area.CreateChild("Disc", new(0, LiftAboveFloor, 0));
        var paper = disc.AddComponent(new MeshRenderer { Mesh = BrushEdge.PaperShape(0), Material = material });
        var edge = area.CreateChild("BrushBand", new(0, BandLift, 0));
        var band = edge.AddComponent(new MeshRenderer { Mesh = BrushEdge.BandShape(0), Material = Band });
        area.AddComponent(new BrushEdge { PaperRenderer = paper, BandRenderer = band });
        var whiteArea = area.AddComponent<WhiteArea>();
        whiteArea.radius = DefaultRadius;
        return whiteArea;
    }
}
