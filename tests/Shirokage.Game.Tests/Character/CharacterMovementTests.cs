/*
 * Drives a spawned player through Move, Attack and Die and checks the wish, velocity, facing,
 * animator values and position that follow. Move stores a flattened, capped wish, and the frames
 * stepped afterwards turn it into velocity, so the tests step before they read the body. The
 * strike tests use the wakizashi's dash, which shows itself as a change of position.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Physics;

namespace Shirokage.Game.Tests.Character;

public sealed class CharacterMovementTests
{
    private const float Precision = 1e-4f;

    /// <summary>
    /// The turning threshold lies at a length of 0.3 and is exclusive: 0.3 keeps the facing, 0.31
    /// turns. In the capped row (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8).
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Wishes => new()
    {
        // A vertical part is dropped and a short wish creeps without turning.
        { new Vector3(0.2f, 5, 0.1f), new Vector3(0.2f, 0, 0.1f), false },
        // A long wish is capped at length 1 and turns the character.
        { new Vector3(3, 0, 4), new Vector3(0.6f, 0, 0.8f), true },
        { new Vector3(0, 0, 0.3f), new Vector3(0, 0, 0.3f), false },
        { new Vector3(-0.31f, 0, 0), new Vector3(-0.31f, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Wishes))]
    public void Move_SetsTheWishAndTheVelocity_TurningOnlyAboveThreshold(Vector3 wish, Vector3 expected, bool turns)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        // Kept for the rows that must not turn, where the facing is compared with this one instead
        // of the wish.
        var facingBefore = player.Transform.Forward;

        player.Move(wish);
        arena.Step(3);

        Assert.Equal(expected, player.MovementDirection);
        var velocity = player.SceneObject.GetComponent<Rigidbody>()!.Velocity;
        // Speed scales with the wish's length, so a short wish walks slowly: at speed 5, (0.2, 0,
        // 0.1) gives (1, 0, 0.5).
        Assert.True(Vector3.Distance(expected * player.MoveSpeed, velocity) < Precision, $"velocity {velocity}");
        var facing = player.Transform.Forward;
        if (turns)
        {
            Assert.True(Vector3.Distance(Vector3.Normalize(expected), facing) < Precision, $"facing {facing}");
        }
        else
        {
            Assert.True(Vector3.Distance(facingBefore, facing) < Precision, $"facing {facing}");
        }
    }

    [Fact]
    public void Move_RunsThroughPhysicsAndFeedsTheRunAnimation()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();

        player.Move(new Vector3(1, 0, 0));
        arena.RunFor(1);

        // A full wish at speed 5 covers about 5 units in one second; the 0.2 either way allows for
        // a few frames of starting up.
        Assert.InRange(player.Transform.Position.X, 4.8f, 5.2f);
        var anim = player.theAnim!;
        Assert.Equal(1, anim.GetFloat("MovementX"), Precision);
        Assert.Equal(0, anim.GetFloat("MovementY"), Precision);
        Assert.Equal(5f / 7f, anim.GetFloat("MoveSpeed"), Precision);
    }

    [Fact]
    public void Move_AfterDeath_ZeroesTheWishAndTheBodyStands()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();
        player.Move(new Vector3(0, 0, 1));
        arena.Step(2);

        player.Die(Vector3.UnitZ);
        // A wish given after death must not be stored, and the one from before it must be gone
        // too.
        player.Move(new Vector3(0, 0, 1));
        arena.Step(2);

        Assert.Equal(Vector3.Zero, player.MovementDirection);
        Assert.Equal(Vector3.Zero, player.SceneObject.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Attack_IsRefusedWhileAttackingOrDead()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();

        player.Attack(Vector3.UnitZ, null);
        arena.Step();
        var afterFirst = player.Transform.Position;
        // Aimed across the first strike, so an accepted second strike would show as movement along
        // x. X staying 0 while z grows proves that the first dash simply went on.
        player.Attack(Vector3.UnitX, null);
        arena.RunFor(0.2f);

        Assert.True(player.isAttacking);
        Assert.Equal(0, player.Transform.Position.X, Precision);
        Assert.True(player.Transform.Position.Z > afterFirst.Z);

        // About half a second has passed since the first strike by the time the player dies, and
        // the strike after that must be refused because of death.
        arena.RunFor(0.3f);
        player.Die(Vector3.UnitZ);
        player.Attack(Vector3.UnitX, null);
        Assert.False(player.isAttacking);
    }

    [Fact]
    public void AimCone_FollowsTheCharactersFacing()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();

        player.Move(new Vector3(1, 0, 0));
        arena.Step(2);

        // The cone is never turned directly here; its forward has to follow from the character's
        // turn towards +x.
        var cone = player.AimAssistDisplay!;
        Assert.True(Vector3.Distance(Vector3.UnitX, cone.Transform.Forward) < Precision);
        Assert.Equal(Layers.MainPlayer, player.SceneObject.Layer);
    }
}
