using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.AI;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Character;

public sealed class EnemyWeaponTests
{
    public static TheoryData<WeaponDatabase.WeaponType> Blades => new()
    {
        WeaponDatabase.WeaponType.Naginata,
        WeaponDatabase.WeaponType.Odachi,
    };

    [Theory]
    [MemberData(nameof(Blades))]
    public void AStraightEnemyArmedByType_RunsUpAndCutsThePlayer_ThroughTheSamePathAsTheRoster(WeaponDatabase.WeaponType weapon)
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer(armed: false);
        // More than one point, so the player survives the first hit and a second one would show in
        // the count.
        player.Health = 3;
        var hits = 0;
        player.OnDamaged += () => hits++;
        // Starts about 9.2 units from the player, well outside the attack distance of 2.5, so the
        // enemy has to run up first.
        var enemy = arena.SpawnEnemy(weapon, new Vector3(2, 0, 9), health: 3);
        var behaviour = enemy.SceneObject.AddComponent(new StraightAI { ControlledPlayer = enemy, AttackDistance = 2.5f });

        arena.Game.StepUntil(() => player.Health < 3, 8);

        Assert.Equal(2, player.Health);
        // The state is recognised by its method's name, so renaming HoldMove breaks this check.
        Assert.Equal("HoldMove", behaviour.AIState?.Method.Name);
        Assert.Equal(1, hits);
        // One strike, one hit: the rest of the swing or thrust passes over it.
        arena.RunFor(0.4f);
        Assert.Equal(2, player.Health);
    }

    [Theory]
    [MemberData(nameof(Blades))]
    public void AnEnemysBlade_ReadsBlack_OnItsModel(WeaponDatabase.WeaponType weapon)
    {
        var arena = new CharacterArena();
        var black = EnemyLook.BlackEnemyMat();
        arena.Run.BlackEnemyMat = black;
        var player = arena.SpawnPlayer(weapon);
        var enemy = arena.SpawnEnemy(weapon, new Vector3(0, 0, 5));

        var blade = enemy.CurrWeapon!.models[0]!;
        Assert.All(blade.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Same(black, r.Material));
        Assert.All(player.CurrWeapon!.models[0]!.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.NotSame(black, r.Material));
    }
}
