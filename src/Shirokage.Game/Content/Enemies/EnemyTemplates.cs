using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// Enemy characters: the shared character figure in the enemies' look, on the "EnemyPlayer" layer, with
/// the red rim round its feet (what a top-down camera sees best), red eyes and the extra shapes of its
/// type's style, all hanging from the figure so they turn with it.
/// </summary>
public static class EnemyTemplates
{
    private const float RimLift = 0.02f;
    private const float OuterRingLift = 0.015f;
    private const float OuterRingWidth = 0.1f;
    private const float OuterRingGap = 0.15f;
    private const float EyeSize = 0.09f;
    private static readonly Vector3 LeftEye = new(-0.11f, 1.68f, 0.24f);
    private static readonly Vector3 RightEye = new(0.11f, 1.68f, 0.24f);

    /// <summary>The plain enemy: black figure, red rim and eyes, nothing more.</summary>
    public static EnemyStyle Plain { get; } = new(
        EnemyLook.Figure, Vector3.One, CharacterTemplate.BodyRadius, 0.55f, 0.8f, OuterRing: false,
        EnemyLook.Glow, GlowStrength: 0.7f, Parts: []);

    /// <summary>A template of an enemy character named <paramref name="name"/>; the roster attaches its behaviour and weapon.</summary>
    public static Template<PlayerMovement> Create(string name = "Enemy") => Create(name, Plain);

    /// <summary>A template of an enemy character in the style; the roster attaches its behaviour and weapon.</summary>
    public static Template<PlayerMovement> Create(string name, EnemyStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var figure = CharacterTemplate.Enemy(name, style.Look);
        var rimMesh = RimRing.Create(style.RimInner, style.RimOuter);
        var outerMesh = style.OuterRing ? RimRing.Create(style.RimOuter + OuterRingGap, style.RimOuter + OuterRingGap + OuterRingWidth) : null;
        var rimMaterial = EnemyLook.Rim(style.Glow, style.GlowStrength);
        var eyeMaterial = EnemyLook.Eyes(style.Glow);
        var accentMaterial = EnemyLook.AccentPart(style.Glow, style.GlowStrength);
        var inkMaterial = EnemyLook.InkPart();
        return new Template<PlayerMovement>(name, world =>
        {
            var character = figure.Instantiate(world);
            if (character.GetComponent<CapsuleCollider>() is { } body)
            {
                body.Radius = style.BodyRadius;
            }
            // Everything hangs from the figure's frame at the feet, so it turns, scales and blinks with it.
            var root = character.SceneObject.Transform.Find(CharacterTemplate.FigureName)!.SceneObject;
            root.Transform.LocalScale = style.FigureScale;
            Add(root, "Rim", rimMesh, new Vector3(0, RimLift, 0), Vector3.One, Quaternion.Identity, rimMaterial);
            if (outerMesh is not null)
            {
                Add(root, "OuterRing", outerMesh, new Vector3(0, OuterRingLift, 0), Vector3.One, Quaternion.Identity, rimMaterial);
            }
            Add(root, "LeftEye", Mesh.Sphere, LeftEye, new Vector3(EyeSize), Quaternion.Identity, eyeMaterial);
            Add(root, "RightEye", Mesh.Sphere, RightEye, new Vector3(EyeSize), Quaternion.Identity, eyeMaterial);
            foreach (var part in style.Parts)
            {
                var turn = Quaternion.CreateFromYawPitchRoll(part.YawDegrees * MathF.PI / 180, part.PitchDegrees * MathF.PI / 180, 0);
                Add(root, part.Name, part.Mesh, part.Position, part.Scale, turn, part.Paint == EnemyPaint.Accent ? accentMaterial : inkMaterial);
            }
            return character;
        });
    }

    private static void Add(SceneObject root, string name, Mesh mesh, Vector3 position, Vector3 scale, Quaternion rotation, Material material)
    {
        var part = root.CreateChild(name, position);
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = rotation;
        part.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}
