using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// Enemy characters: the shared character figure in the enemies' look, on the "EnemyPlayer" layer, with
/// the red rim round its feet (what a top-down camera sees best) and red eyes.
/// </summary>
public static class EnemyTemplates
{
    private const float RimInner = 0.55f;
    private const float RimOuter = 0.8f;
    private const float RimLift = 0.02f;
    private const float EyeSize = 0.09f;
    private static readonly Vector3 LeftEye = new(-0.11f, 1.68f, 0.24f);
    private static readonly Vector3 RightEye = new(0.11f, 1.68f, 0.24f);

    /// <summary>A template of an enemy character named <paramref name="name"/>; the roster attaches its behaviour and weapon.</summary>
    public static Template<PlayerMovement> Create(string name = "Enemy")
    {
        var figure = CharacterTemplate.Enemy(name, EnemyLook.Figure);
        var rimMesh = RimRing.Create(RimInner, RimOuter);
        var rimMaterial = EnemyLook.Rim();
        var eyeMaterial = EnemyLook.Eyes();
        return new Template<PlayerMovement>(name, world =>
        {
            var character = figure.Instantiate(world);
            // Rim and eyes hang from the figure's frame at the feet, so they turn and blink with it.
            var root = character.SceneObject.Transform.Find(CharacterTemplate.FigureName)!.SceneObject;
            root.CreateChild("Rim", new Vector3(0, RimLift, 0)).AddComponent(new MeshRenderer { Mesh = rimMesh, Material = rimMaterial });
            AddEye(root, "LeftEye", LeftEye, eyeMaterial);
            AddEye(root, "RightEye", RightEye, eyeMaterial);
            return character;
        });
    }

    // The eyes turn with the figure because they are its children.
    private static void AddEye(SceneObject root, string name, Vector3 position, Material material)
    {
        var eye = root.CreateChild(name, position);
        eye.Transform.LocalScale = new Vector3(EyeSize);
        eye.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Material = material });
    }
}
