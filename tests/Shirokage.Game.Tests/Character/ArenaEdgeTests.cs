/*
 * Places bodies against, inside and beyond the raised walls, steps the physics and checks where
 * they come to rest. WalledArena builds the shared setting, and the tests measure from Edge, the
 * distance from the floor's centre to its rim. A body reaches half a unit from its centre, so the
 * outermost place it may stand is Edge - 0.5.
 */
using System.Numerics;
using Shirokage.Game.Content.Arena;

namespace Shirokage.Game.Tests.Character;

/// <summary>The real floor and its four raised walls: nothing a character does or suffers takes it off the floor.</summary>
public sealed class ArenaEdgeTests
{
    private const float Precision = 1e-3f;
    private const float Edge = ArenaFloor.Size / 2;

    private static CharacterArena WalledArena()
    {
        var arena = new CharacterArena();
        var floor = ArenaFloor.Create(arena.World);
        arena.World.Spawn(floor);
        foreach (var wall in ArenaWalls.Create(arena.World))
        {
            arena.World.Spawn(wall.SceneObject);
            wall.Transform.Position = wall.BattlePosition;
        }
        arena.Run.FightArea = floor.Transform;
        return arena;
    }

    /// <summary>
    /// An unhindered dash covers 3 units, as in the last row. Outward dashes from within a wall end
    /// at Edge - 0.5, but one that already starts there ends half a unit further in, at Edge - 1.
    /// </summary>
    public static TheoryData<string, float, float, float> Dashes => new()
    {
        // what, where the body's centre starts (x), dash direction (x), where it ends (x)
        { "half a unit in front of the wall: half a unit back", Edge - 0.5f, 1, Edge - 1 },
        { "from inside the wall, outwards", Edge + 0.3f, 1, Edge - 0.5f },
        { "from past the wall's middle, outwards", Edge + 0.7f, 1, Edge - 0.5f },
        { "from inside the wall, into the arena", Edge + 0.3f, -1, Edge + 0.3f - 3 },
    };

    [Theory]
    [MemberData(nameof(Dashes))]
    public void ADash_EndsOnTheFloor(string what, float startX, float direction, float endX)
    {
        var arena = WalledArena();
        var player = arena.SpawnPlayer(new Vector3(startX, 1, 0));
        player.Transform.Position = new Vector3(startX, 1, 0);

        player.Attack(new Vector3(direction, 0, 0), null);
        arena.RunFor(0.5f);

        Assert.True(MathF.Abs(player.Transform.Position.X - endX) < Precision, $"{what}: ended at {player.Transform.Position.X}");
        Assert.True(Vector3.Distance(new Vector3(direction, 0, 0), player.Transform.Forward) < Precision);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    [InlineData(2)]
    public void ABodySunkIntoAWall_IsPushedBackOntoTheFloor(float depth)
    {
        var arena = WalledArena();
        var enemy = arena.SpawnEnemy(new Vector3(0, 1, Edge + depth));
        enemy.Transform.Position = new Vector3(0, 1, Edge + depth);

        arena.Step(3);

        Assert.InRange(enemy.Transform.Position.Z, 0, Edge - 0.5f + Precision);
    }

    [Fact]
    public void ACrowdPushingAgainstAWall_NeverPushesOneOfItOut()
    {
        var arena = WalledArena();
        var pinned = arena.SpawnEnemy(new Vector3(-Edge + 0.5f, 1, 0));
        // The four line up behind the pinned body one unit apart, with z alternating between -0.5
        // and 0.5, so they press on it from either side of its centre line.
        var crowd = Enumerable.Range(0, 4).Select(i => arena.SpawnEnemy(new Vector3(-Edge + 1.5f + i, 1, (i % 2) - 0.5f))).ToArray();
        var lowest = float.PositiveInfinity;
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var body in crowd)
            {
                body.Move(-Vector3.UnitX);
            }
            arena.Step();
            // The lowest x is kept over the 120 frames, so a body pushed out for one frame and
            // then brought back still fails the test.
            lowest = MathF.Min(lowest, new[] { pinned }.Concat(crowd).Min(c => c.Transform.Position.X));
        }

        Assert.True(lowest >= -Edge + 0.5f - Precision, $"a body reached x = {lowest}");
        Assert.All(crowd.Append(pinned), c => Assert.NotNull(c.theRigidBody!.Confinement));
    }
}
