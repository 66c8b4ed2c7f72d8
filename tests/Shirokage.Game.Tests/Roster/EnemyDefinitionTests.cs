using Shirokage.Game.AI;
using Shirokage.Game.Content.Enemies;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Roster;

public sealed class EnemyDefinitionTests
{
    /// <summary>A twelfth type that only the tests have: its value has no name in <see cref="EnemyType"/>.</summary>
    private static readonly EnemyDefinition Lurker = new()
    {
        Type = (EnemyType)8,
        Name = "Lurker",
        ArrivesAtLevel = 3,
        Behaviour = static () => new AmbushAI(),
        Arms = EnemyArms.Always(Kama.KamaType),
        MoveSpeed = 3.25f,
        AttackDelay = 0.7f,
        Style = EnemyTemplates.Plain,
    };

    // type, arrival level, introduction spawns, behaviour, weapon on 0, weapon on 1 (with the odachi's reach), brute
    [Theory]
    [InlineData(EnemyType.PatrolA, 2, 2, typeof(PatrolAI), WeaponType.Waki, WeaponType.Naginata, false, false)]
    [InlineData(EnemyType.StraightA, 4, 1, typeof(StraightAI), WeaponType.Waki, WeaponType.Odachi, true, false)]
    [InlineData(EnemyType.RogueA, 6, 1, typeof(StraightAI), WeaponType.Waki, WeaponType.Waki, false, false)]
    [InlineData(EnemyType.BruteA, 7, 1, typeof(ZigZagAI), WeaponType.Naginata, WeaponType.Naginata, false, true)]
    [InlineData(EnemyType.StraightB, 10, 1, typeof(StraightAI), WeaponType.Waki, WeaponType.Odachi, true, false)]
    [InlineData(EnemyType.ZigZagA, 12, 1, typeof(ZigZagAI), WeaponType.Waki, WeaponType.Odachi, true, false)]
    [InlineData(EnemyType.PatrolB, 15, 1, typeof(PatrolAI), WeaponType.Waki, WeaponType.Naginata, false, false)]
    [InlineData(EnemyType.RogueB, 17, 1, typeof(StraightAI), WeaponType.Odachi, WeaponType.Odachi, false, false)]
    [InlineData(EnemyType.BruteB, 19, 1, typeof(StraightAI), WeaponType.Odachi, WeaponType.Odachi, false, true)]
    [InlineData(EnemyType.ZigZagB, 21, 1, typeof(ZigZagAI), WeaponType.Waki, WeaponType.Odachi, true, false)]
    [InlineData(EnemyType.RogueC, 25, 1, typeof(StraightAI), WeaponType.Naginata, WeaponType.Naginata, false, false)]
    public void Each_roster_type_is_defined_with_its_arrival_behaviour_weapons_and_build(
        EnemyType type, int level, int spawns, Type behaviour, WeaponType onZero, WeaponType onOne, bool closesIn, bool brute)
    {
        var definition = EnemyRoster.Table[type];

        Assert.Equal((type.ToString(), level, spawns, brute), (definition.Name, definition.ArrivesAtLevel, definition.IntroductionSpawns, definition.Brute));
        Assert.IsType(behaviour, definition.Behaviour());
        Assert.Equal(new EnemyArm(onZero), definition.Arms.OnZero);
        Assert.Equal(new EnemyArm(onOne, closesIn ? GameManager.OdachiChargerAttackDistance : null), definition.Arms.OnOne);
        Assert.Same(definition, EnemyRoster.Table.ArrivingAt(level));
    }

    [Fact]
    public void Every_named_type_but_none_has_a_definition_and_no_other_level_introduces_one()
    {
        var named = Enum.GetValues<EnemyType>().Where(static t => t != EnemyType.None).ToList();

        Assert.Equal(named.Order(), EnemyRoster.Table.All.Select(static d => d.Type).Order());
        Assert.Equal([2, 4, 6, 7, 10, 12, 15, 17, 19, 21, 25], Enumerable.Range(0, 60).Where(static l => EnemyRoster.Table.ArrivingAt(l) is not null));
    }

    public static TheoryData<string, string> WrongTables => new()
    {
        { "no-brute-b", "BruteB has no definition" },
        { "two-rogue-a", "RogueA has more than one definition" },
        { "same-level", "both arrive at level 7" },
        { "no-category", "45 belongs to neither category" },
        { "renamed", "RogueC is named 'Rogue'" },
        { "first-arena", "arrives at level 1" },
    };

    [Theory]
    [MemberData(nameof(WrongTables))]
    public void A_wrong_table_is_refused_at_once_naming_the_problem(string table, string problem)
    {
        var game = EnemyRoster.Table.All;
        IEnumerable<EnemyDefinition> definitions = table switch
        {
            "no-brute-b" => game.Where(static d => d.Type != EnemyType.BruteB),
            "two-rogue-a" => [.. game, game[2] with { Name = "RogueA2", ArrivesAtLevel = 40 }],
            "same-level" => [.. game, Lurker with { ArrivesAtLevel = 7 }],
            "no-category" => [.. game, Lurker with { Type = (EnemyType)45 }],
            "renamed" => [.. game.Where(static d => d.Type != EnemyType.RogueC), EnemyRoster.Table[EnemyType.RogueC] with { Name = "Rogue" }],
            _ => [.. game, Lurker with { ArrivesAtLevel = 1 }],
        };

        var error = Assert.Throws<ArgumentException>(() => new EnemyTable(definitions));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_twelfth_type_defined_only_by_its_definition_arrives_at_its_level_with_its_behaviour_and_weapon()
    {
        var game = new RosterGame();
        var table = new EnemyTable([.. EnemyRoster.Table.All, Lurker]);
        game.Main.Game.World.FindComponent<BackendDatabase>()!.WeaponData = Kama.Table.Database();
        game.Run.Roster = table;
        game.Run.enemyModels = EnemyModels.Build(table);

        game.PlayTo(2);
        Assert.DoesNotContain(game.Run.EnemyList, static e => e.SceneObject.Name == Lurker.Name);
        game.PlayTo(3);

        var lurker = Assert.Single(game.Run.EnemyList, static e => e.SceneObject.Name == Lurker.Name);
        Assert.IsType<AmbushAI>(lurker);
        Assert.IsType<Kama>(lurker.ControlledPlayer!.CurrWeapon);
        Assert.Equal(Lurker.MoveSpeed, lurker.ControlledPlayer.MoveSpeed);
        // Its attack delay with the sickle's own adjustment for the enemies that carry it.
        Assert.Equal(Lurker.AttackDelay + 0.05f, lurker.PreAttackDelay, 4);
        Assert.Equal(Lurker.Name, lurker.ControlledPlayer.Renderer!.SceneObject.Transform.Parent!.SceneObject.Name);
        // It takes the level's first B slot; the other is drawn from the pool, which it joins after this level.
        Assert.Equal(2, game.Run.EnemyList.Count);
        Assert.Equal([EnemyType.PatrolA, Lurker.Type], game.Run.EnemyIntroducedB);
        game.PlayTo(4);
        Assert.Contains(game.Run.EnemyList, static e => e.SceneObject.Name == "StraightA");
    }

    [Fact]
    public void A_type_or_weapon_without_a_definition_is_refused_by_name()
    {
        var game = new RosterGame();

        var type = Assert.Throws<ArgumentOutOfRangeException>(() => game.Run.CreateEnemy(0, 5, (EnemyType)8));
        Assert.Contains("No enemy definition for 8", type.Message, StringComparison.Ordinal);

        var table = new EnemyTable([.. EnemyRoster.Table.All, Lurker]);
        game.Run.Roster = table;
        var weapon = Assert.Throws<InvalidOperationException>(() => game.Run.CreateEnemy(0, 5, Lurker.Type));
        Assert.Contains("Lurker is armed with 4, which has no weapon definition", weapon.Message, StringComparison.Ordinal);
    }
}
