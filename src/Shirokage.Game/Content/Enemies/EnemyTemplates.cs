using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// Enemy characters: the shared character figure in the enemies' ink, on the "EnemyPlayer" layer, with
/// the rim of its style round it, glowing eyes and the marks of its family on the same body.
/// </summary>
public static class EnemyTemplates
{
    private static readonly FigurePart[] Eyes =
    [
        FigurePart.On(FigureBone.Head, "LeftEye", FigureShapes.Sphere, new(-0.065f, 0.16f, 0.14f), new(0.06f), FigurePaint.Glow, outlined: false),
        FigurePart.On(FigureBone.Head, "RightEye", FigureShapes.Sphere, new(0.065f, 0.16f, 0.14f), new(0.06f), FigurePaint.Glow, outlined: false),
    ];

    /// <summary>The plain enemy: an ink figure with a bright rim and eyes, nothing more.</summary>
    public static EnemyStyle Plain { get; } = new(
        EnemyLook.Figure, Vector3.One, CharacterTemplate.BodyRadius, EnemyLook.BrightRim, EnemyLook.Glow, GlowStrength: 0.7f,
        FigureProportions.Person, Marks: []);

    /// <summary>A template of an enemy character named <paramref name="name"/>; the roster attaches its behaviour and weapon.</summary>
    public static Template<PlayerMovement> Create(string name = "Enemy") => Create(name, Plain);

    /// <summary>A template of an enemy character in the style; the roster attaches its behaviour and weapon.</summary>
    public static Template<PlayerMovement> Create(string name, EnemyStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var figure = CharacterTemplate.Enemy(name, style.Look);
        // One model per style, shared by every copy.
        var model = FigureModel.Person(style.Proportions).With([.. Eyes, .. style.Marks]);
        return new Template<PlayerMovement>(name, world =>
        {
            var character = figure.Instantiate(world);
            if (character.GetComponent<CapsuleCollider>() is { } body)
            {
                body.Radius = style.BodyRadius;
            }
            var root = character.SceneObject.Transform.Find(CharacterTemplate.FigureName)!.SceneObject;
            root.Transform.LocalScale = style.FigureScale;
            var renderer = root.GetComponent<BodyRenderer>()!;
            renderer.Model = model;
            renderer.Outline = style.Rim;
            renderer.OutlineWidth = CharacterTemplate.EnemyRimWidth;
            renderer.Glow = style.Glow;
            renderer.Mark = EnemyLook.MarkInk;
            return character;
        });
    }
}
