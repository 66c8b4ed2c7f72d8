using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.GameOver;
using Shirokage.Game.Tests.Support;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Character;

public sealed class WeaponDefinitionTests
{
    [Fact]
    public void The_game_table_defines_every_weapon_value_with_its_value_name_class_and_unlock_rule()
    {
        var table = WeaponDefinitions.Table;

        Assert.Equal(["Waki", "Odachi", "Naginata", "Bow"], table.TextNames);
        Assert.Equal(Enum.GetValues<WeaponType>(), table.All.Select(static d => d.Type));
        var made = Enum.GetValues<WeaponType>().Select(static t => (t, GameManager.CreateWeapon(t)!)).ToList();
        Assert.Equal([typeof(IaiJutsu), typeof(Odachi), typeof(Naginata), typeof(Bow)], made.Select(static m => m.Item2.GetType()));
        Assert.All(made, static m => Assert.Same(WeaponDefinitions.Table.Find(m.t), m.Item2.Definition));
        Assert.Equal(
            [null, WeaponUnlockRule.Odachi, WeaponUnlockRule.Naginata, WeaponUnlockRule.Bow],
            table.All.Select(static d => d.Unlock));
        // The device's flags and the start-up's keys come from the same rules.
        Assert.Equal([PlayerDataKeys.CurrentWeapon, "OdachiUnlock", "NagiUnlock", "BowUnlock"], GameManager.StartUpPlayerDataKeys(table));
        Assert.Same(WeaponUnlockRule.Naginata.Preference, Shirokage.Game.Screens.PreferenceKeys.NagiUnlock);
    }

    public static TheoryData<string, string> WrongTables => new()
    {
        { "no-bow", "Bow has no definition" },
        { "two-odachi", "Odachi has more than one definition" },
        { "renamed", "Waki's text is 'Wakizashi'" },
        { "shared-text", "'Waki' is empty or taken" },
        { "shared-key", "unlock key 'NagiUnlock' is taken" },
    };

    [Theory]
    [MemberData(nameof(WrongTables))]
    public void A_wrong_table_is_refused_at_once_naming_the_problem(string table, string problem)
    {
        var game = WeaponDefinitions.Table.All;
        IEnumerable<WeaponDefinition> definitions = table switch
        {
            "no-bow" => game.Where(static d => d.Type != WeaponType.Bow),
            "two-odachi" => [.. game, WeaponDefinitions.Odachi with { TextName = "Odachi2", Picture = new("other", []), Unlock = null }],
            "renamed" => [WeaponDefinitions.Wakizashi with { TextName = "Wakizashi" }, .. game.Skip(1)],
            "shared-text" => [.. game, Kama.Sickle with { TextName = "Waki" }],
            _ => [.. game, Kama.Sickle with { Unlock = WeaponUnlockRule.Naginata }],
        };

        var error = Assert.Throws<ArgumentException>(() => new WeaponTable(definitions));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifth_weapon_defined_only_by_its_definition_strikes_what_is_in_reach_in_front()
    {
        var arena = ArenaWithKama();
        var player = arena.SpawnPlayer(Kama.KamaType);
        var ahead = arena.SpawnEnemy(new Vector3(0, 0, 1.5f));
        var behind = arena.SpawnEnemy(new Vector3(0, 0, -1.5f));
        var far = arena.SpawnEnemy(new Vector3(0, 0, 4));

        player.Attack(Vector3.UnitZ, null);
        arena.Step(2);

        Assert.IsType<Kama>(player.CurrWeapon);
        Assert.Single(player.CurrWeapon!.models);
        Assert.True(ahead.isDead);
        Assert.False(behind.isDead);
        Assert.False(far.isDead);
        Assert.False(player.isAttacking);
    }

    [Fact]
    public void A_fifth_weapon_unlocks_by_its_rule_and_its_unlock_is_read_at_start_up()
    {
        var arena = ArenaWithKama();
        var player = arena.SpawnPlayer(WeaponType.Waki);

        arena.Run.EnemiesKilled = Kama.Rule.KillsNeeded - 1;
        Assert.False(GameManager.CreateWeapon(Kama.KamaType)!.SetUnlock());
        Assert.False(GameManager.CreateWeapon(Kama.KamaType)!.CheckAvailable());
        arena.Run.EnemiesKilled = Kama.Rule.KillsNeeded;
        Assert.True(GameManager.CreateWeapon(Kama.KamaType)!.SetUnlock());
        Assert.True(GameManager.CreateWeapon(Kama.KamaType)!.CheckAvailable());
        Assert.Equal(1, arena.World.Preferences.GetInt(Kama.Rule.Key, -1));

        // The backend's data names it by its text and replaces the device's flag.
        Assert.Contains(Kama.Rule.Key, GameManager.StartUpPlayerDataKeys(WeaponDefinitions.Current));
        arena.Run.GetPlayerStartWeapon(new Dictionary<string, string> { [PlayerDataKeys.CurrentWeapon] = "Kama", [Kama.Rule.Key] = "0" });
        Assert.Equal(Kama.KamaType, player.CurrWeapon!.Type);
        Assert.Equal(0, arena.World.Preferences.GetInt(Kama.Rule.Key, -1));
        Assert.Equal(Kama.KamaType, GameManager.ParseWeapon("4"));
    }

    [Fact]
    public void The_game_over_unlock_pass_announces_a_fifth_weapon_its_rule_unlocked()
    {
        var rig = new GameOverRig(loggedIn: false);
        rig.Main.Game.World.FindComponent<BackendDatabase>()!.WeaponData = Kama.Table.Database();
        rig.PlayRun(kills: Kama.Rule.KillsNeeded);

        rig.Die();
        rig.Main.Game.RunFor(1);

        // Too few kills for any of the game's own weapons: the sickle, last in the table, is the one announced.
        Assert.Equal("Kama" + GameOverManager.UnlockedSuffix, rig.ShownPopUp());
        Assert.Equal(1, rig.Preferences.GetInt(Kama.Rule.Key, -1));
        Assert.Equal(0, rig.Preferences.GetInt(WeaponUnlockRule.Naginata.Key, -1));
    }

    [Fact]
    public void A_fifth_weapon_is_named_by_its_text_in_the_hit_event_the_run_report_and_the_death_event()
    {
        var arena = ArenaWithKama();
        var player = arena.SpawnPlayer(WeaponType.Waki);
        player.MaxHealth = 3;
        player.ResetPlayer();
        var enemy = arena.SpawnEnemy(Kama.KamaType, new Vector3(1, 0, 0));
        var backend = arena.LogIn();

        enemy.Attack(-Vector3.UnitX, player);
        arena.RunFor(0.2f);

        var (_, hit) = Assert.Single(backend.Events, static e => e.Name == "player_gameplay_damaged");
        Assert.Equal("Kama", hit!["DamagerWeapon"]);

        var rig = new GameOverRig(loggedIn: true);
        rig.Main.Game.World.FindComponent<BackendDatabase>()!.WeaponData = Kama.Table.Database();
        rig.PlayRun(kills: 2);
        rig.Main.Scene.Player.InitializeWeapon(Kama.KamaType, false);
        rig.Die();
        rig.Main.Game.RunFor(1);

        Assert.Equal("Kama", rig.ArgumentOf(ServerFunctionNames.CalculateEndGame)["WeaponUsed"]);
        Assert.Equal("Kama", rig.Events().Single(static e => e.Name == "player_died_at_gameplay").Body!["WeaponUsed"]);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_weapon_page_row_is_open_from_the_start_exactly_when_its_definition_has_no_unlock_rule(bool wakizashiRuled, bool open)
    {
        var arena = new CharacterArena();
        var wakizashi = WeaponDefinitions.Wakizashi with { Unlock = wakizashiRuled ? new WeaponUnlockRule("WakiUnlock", 5, [WeaponType.Bow]) : null };
        arena.World.FindComponent<BackendDatabase>()!.WeaponData =
            new WeaponTable([wakizashi, .. WeaponDefinitions.Table.All.Where(static d => d.Type != WeaponType.Waki)]).Database();
        var row = arena.World.CreateObject("Row").AddComponent<WeaponShopUIElement>();
        row.theWeapon = WeaponType.Waki;

        row.SetAvailable();

        Assert.Equal(open, row.Available);
    }

    /// <summary>The character arena whose scene weapon table is made from the game's four weapons and the sickle.</summary>
    private static CharacterArena ArenaWithKama()
    {
        var arena = new CharacterArena();
        arena.World.FindComponent<BackendDatabase>()!.WeaponData = Kama.Table.Database();
        return arena;
    }
}
