using System.Numerics;
using Shirokage.Game.AI;
using Shirokage.Game.Content.Enemies;
using EnemyData = Shirokage.Game.Run.GameManager.EnemyData;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Roster;

public sealed class RosterBuildTests
{
    private readonly RosterGame game = new();

    /// <summary>The first arena's enemy removed, so only the enemies a test makes are about.</summary>
    private void EmptyArena()
    {
        game.Run.ResetArena();
        game.Main.Game.Step();
    }

    // The arena is 30 x 30, so its edges are at ±15.
    [Theory]
    [InlineData(12f, 0f, 0f, 6f, 6f, 0f)]
    [InlineData(-12f, 0f, 180f, 6f, -6f, 0f)]
    [InlineData(0f, 13f, 90f, 5f, 0f, 8f)]
    [InlineData(14f, -14f, 315f, 4f, 11.1716f, -11.1716f)]
    [InlineData(2f, 3f, 0f, 5f, 7f, 3f)]
    [InlineData(0f, 0f, 0f, 20f, -20f, 0f)]
    // Inside the arena nothing is mirrored: the angle's sine goes to +z as its cosine goes to +x.
    [InlineData(0f, 0f, 90f, 5f, 0f, 5f)]
    [InlineData(3f, -2f, 270f, 4f, 3f, -6f)]
    public void A_spawn_point_beyond_an_edge_is_mirrored_across_the_player_and_nothing_more(float px, float pz, float angle, float distance, float x, float z)
    {
        // The point is the player's position plus distance times cosine in x and sine in z, and
        // each axis is mirrored on its own. From x 12 at angle 0 and distance 6 it would be 18,
        // past 15, so it becomes 12 - 6 = 6. The mirrored point is not checked again: from 0 at
        // distance 20 it lands on -20.
        game.Player.Transform.Position = new Vector3(px, 1, pz);

        var (ax, az) = game.Run.SpawnPointAroundPlayer(angle, distance);

        // Compared to three decimals, since sine and cosine of angles such as 90 degrees are not
        // exact in floats.
        Assert.Equal(x, ax, 3);
        Assert.Equal(z, az, 3);
    }

    [Fact]
    public void A_type_record_sets_speed_and_delay_plus_the_weapon_adjustment_and_a_type_without_one_keeps_the_defaults()
    {
        EmptyArena();
        var run = game.Run;
        run.WakizashiDelayAdjustment = 0.01f;
        run.OdachiDelayAdjustment = 0.02f;
        run.NaginataDelayAdjustment = 0.04f;
        run.enemyModels =
        [
            new EnemyData(EnemyType.RogueA, EnemyTemplates.Create("Lean", EnemyStyles.For(EnemyType.RogueA)), 6, 0.3f),
            new EnemyData(EnemyType.RogueA, null, 9, 9),
            new EnemyData(EnemyType.RogueB, null, 7, 0.2f),
            new EnemyData(EnemyType.RogueC, null, 8, 0.1f),
        ];

        foreach (var type in new[] { EnemyType.RogueA, EnemyType.RogueB, EnemyType.RogueC, EnemyType.BruteB })
        {
            run.CreateEnemy(0, 5, type);
        }

        var built = run.EnemyList.Select(e => (RosterGame.TypeOf(e), e.ControlledPlayer!.CurrWeapon!.Type, e.ControlledPlayer.MoveSpeed, MathF.Round(e.PreAttackDelay, 4))).ToList();
        Assert.Equal(
            [
                (EnemyType.RogueA, WeaponType.Waki, 6f, 0.31f),
                (EnemyType.RogueB, WeaponType.Odachi, 7f, 0.22f),
                (EnemyType.RogueC, WeaponType.Naginata, 8f, 0.14f),
                (EnemyType.BruteB, WeaponType.Odachi, 5f, 0.5f),
            ],
            built);
        // The record's own template for the first; the run's default enemy where a record names none.
        static bool HasScarf(Shirokage.Game.AI.EnemyController enemy) =>
            enemy.ControlledPlayer!.Renderer!.Model.Parts.Any(static p => p.Name == "Scarf");
        Assert.True(HasScarf(run.EnemyList[0]));
        Assert.False(HasScarf(run.EnemyList[1]));
        Assert.Equal(2, run.EnemyList[3].ControlledPlayer!.Health);
        Assert.Throws<ArgumentOutOfRangeException>(() => run.CreateEnemy(0, 0, EnemyType.None));
        Assert.Equal(4, run.EnemyList.Count);
    }

    /// <summary>A straight charger 7 units east of the player carrying the weapon (the coin is drawn until it does).</summary>
    private EnemyController Charger(Vector3 player, WeaponType weapon)
    {
        // Each try empties the arena and draws again. With an even coin, 40 misses in a row have a
        // chance of about one in a million million, so the exception below points to a real change
        // in the draw.
        for (var i = 0; i < 40; i++)
        {
            EmptyArena();
            game.Run.CreateEnemy(player.X + 7, player.Z, EnemyType.StraightA);
            var charger = game.Run.EnemyList[^1];
            if (charger.ControlledPlayer!.CurrWeapon!.Type == weapon)
            {
                return charger;
            }
        }
        throw new InvalidOperationException($"No charger with the {weapon} in 40 draws.");
    }

    [Theory]
    [InlineData(WeaponType.Odachi, 2f)]
    [InlineData(WeaponType.Waki, 3f)]
    public void A_charger_closes_to_its_weapon_reach_before_it_strikes(WeaponType weapon, float reach)
    {
        var player = new Vector3(0, 1, -4);
        game.Player.Transform.Position = player;
        var charger = Charger(player, weapon);
        Assert.Equal(reach, charger.AttackDistance);

        // HoldMove counts once a chase has been seen, so a charger that holds still before it sets
        // off does not end the wait.
        var chased = false;
        var distance = float.NaN;
        game.Main.Game.StepUntil(() =>
        {
            var state = charger.AIState?.Method.Name;
            chased |= state == "Chasing";
            // Stored at each check, so when the wait ends it holds the distance at the moment the
            // charger stopped.
            distance = RosterGame.FlatDistance(charger.Transform.Position, player);
            return chased && state == "HoldMove";
        }, maxSeconds: 10);

        // The charger must stop inside its reach but no more than half a unit inside: 1.5 to 2 for
        // the Odachi, 2.5 to 3 for the Waki.
        Assert.InRange(distance, reach - 0.5f, reach);
    }
}
