using System.Numerics;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Play;

public sealed class SteeringTests
{
    private readonly MainSceneGame game = new();

    private PlayerMovement Player => game.Scene.Player;

    /// <summary>Enemies at (degrees off the facing, distance) from a fighter at the origin facing +z.</summary>
    private List<EnemyController> PlaceEnemies(float[] placements)
    {
        Player.Transform.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.Identity);
        var enemies = new List<EnemyController>();
        for (var i = 0; i < placements.Length; i += 2)
        {
            var (degrees, distance) = (placements[i], placements[i + 1]);
            var radians = degrees * MathF.PI / 180;
            var at = new Vector3(MathF.Sin(radians) * distance, 1, MathF.Cos(radians) * distance);
            var character = EnemyTemplates.Create($"Enemy{i / 2}").Instantiate(game.Game.World, at, Quaternion.Identity);
            var enemy = character.SceneObject.AddComponent(new EnemyController { ControlledPlayer = character });
            game.Run.EnemyList.Add(enemy);
            enemies.Add(enemy);
        }
        return enemies;
    }

    public static TheoryData<float[], int> AimCases => new()
    {
        { [40, 1], -1 },            // outside half of a 60 degree cone
        { [29, 2], 0 },
        { [20, 2.5f, -10, 1.5f], 1 }, // the nearest in the cone wins
        { [10, 2, -10, 2], 0 },     // of two at the same distance the earlier in the list
        { [50, 1, 0, 2.9f], 1 },    // the nearer one is outside the cone
        { [0, 3], -1 },             // exactly at reach is out of reach
        { [180, 1], -1 },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void Aim_assist_picks_the_nearest_enemy_within_reach_and_half_the_cone(float[] placements, int expected)
    {
        game.StartEmptyRun();
        var enemies = PlaceEnemies(placements);

        var (direction, target) = PlayerController.ChooseAim(Player, attackDistance: 3, aimAssistAngle: 60);

        if (expected < 0)
        {
            Assert.Null(target);
            Assert.Equal(new Vector3(0, 0, 3), direction);
        }
        else
        {
            var chosen = enemies[expected].ControlledPlayer!;
            Assert.Same(chosen, target);
            Assert.Equal(chosen.Transform.Position - Player.Transform.Position, direction);
        }
    }

    [Theory]
    [InlineData(0.2f, false, false)]
    [InlineData(0.5f, false, true)]
    [InlineData(1.5f, false, true)]
    [InlineData(1f, true, false)]
    public void A_release_strikes_only_after_a_drag_longer_than_three_tenths_and_never_while_paused(float radii, bool paused, bool strikes)
    {
        game.StartEmptyRun();
        var start = Player.Transform.Position;
        game.Run.SetPause(paused);

        game.DragAndRelease(new Vector2(radii, 0));

        Assert.Equal(strikes, Player.isAttacking);
        if (paused)
        {
            Assert.Equal(Vector3.Zero, Player.MovementDirection);
            game.Run.SetPause(false);
            game.Game.Step(2);
            Assert.False(Player.isAttacking);
            Assert.Equal(start, Player.Transform.Position);
        }
        else
        {
            Assert.True(Player.Transform.Position.X > start.X, "the drag to the right moved the fighter right");
        }
    }

    [Fact]
    public void A_release_strikes_at_the_enemy_the_aim_assist_chose()
    {
        game.StartEmptyRun();
        // Facing +z with the enemy 20 degrees to the right, within the wakizashi's reach; the drag turns
        // the fighter a little, the aim assist still finds the enemy.
        var enemy = PlaceEnemies([20, 2])[0].ControlledPlayer!;

        game.DragAndRelease(new Vector2(0.1f, 0.4f));
        game.Game.RunFor(0.5f);

        Assert.True(enemy.isDead);
    }
}
