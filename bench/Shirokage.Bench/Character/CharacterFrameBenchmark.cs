using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Character;

/// <summary>
/// One headless frame of a level's fighting: the player's fighter and 20 armed enemies from the
/// character template running about a walled arena, with the player dashing back and forth the whole
/// time (a dash sweep every frame it runs) and the enemies dashing in turn.
/// </summary>
[MemoryDiagnoser]
public class CharacterFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private GameWorld world = null!;
    private PlayerMovement player = null!;
    private readonly List<PlayerMovement> enemies = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new GameWorld(new GameWorldOptions { Seed = 3 });
        var blade = new Template<MeshRenderer>("Blade", w =>
        {
            var model = new SceneObject(w, "Blade");
            model.CreateChild("Trail").AddComponent(new WeaponTrail());
            return model.AddComponent(new MeshRenderer { Mesh = Mesh.Box, Material = new Material(ColorRgba.White) });
        });
        world.CreateObject("Tables").AddComponent(new BackendDatabase
        {
            WeaponData = new WeaponDatabase
            {
                WeaponList =
                [
                    new WeaponData
                    {
                        Type = WeaponDatabase.WeaponType.Waki,
                        WeaponModel = [blade],
                        WeaponSocket = [CharacterSockets.RightHand],
                        Name = "Wakizashi",
                        Description = "",
                        UnlockDescription = "",
                    },
                ],
            },
        });
        Wall(new Vector3(0, 1, 12), new Vector3(24, 4, 1));
        Wall(new Vector3(0, 1, -12), new Vector3(24, 4, 1));
        Wall(new Vector3(12, 1, 0), new Vector3(1, 4, 24));
        Wall(new Vector3(-12, 1, 0), new Vector3(1, 4, 24));
        player = CharacterTemplate.Player().Instantiate(world, Vector3.Zero, Quaternion.Identity);
        player.isPlayer = true;
        player.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
        for (var i = 0; i < 20; i++)
        {
            var enemy = CharacterTemplate.Enemy($"Enemy{i}").Instantiate(world, new Vector3(-9 + (i % 5 * 4.5f), 0, -9 + (i / 5 * 5)), Quaternion.Identity);
            enemy.InitializeWeapon(WeaponDatabase.WeaponType.Waki, false);
            // Never dies, so the arena stays as busy as it starts.
            enemy.MaxHealth = float.MaxValue;
            enemy.Health = float.MaxValue;
            enemies.Add(enemy);
        }
        world.RunFor(1f, Frame);
    }

    [Benchmark]
    public void Frame60()
    {
        frame++;
        var angle = frame * 0.05f;
        player.Move(new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
        player.Attack(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), null);
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            enemy.Move(new Vector3(MathF.Sin(angle + i), 0, MathF.Cos(angle + i)));
            if ((frame + i) % 60 == 0)
            {
                enemy.Attack(player.Transform.Position - enemy.Transform.Position, player);
            }
        }
        // The player never dies either: the enemies' strikes are the work being measured.
        player.Health = float.MaxValue;
        world.Step(Frame);
    }

    private void Wall(Vector3 position, Vector3 size) =>
        world.CreateObject("Wall", position).AddComponent(new BoxCollider { Size = size });
}
