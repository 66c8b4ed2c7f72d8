using System.Numerics;
using Shirokage.Game.Buffs;
using Shirokage.Game.Run;
using static Shirokage.Game.Run.BuffDatabase;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Buffs;

public sealed class BuffKindTests
{
    /// <summary>Offline, owning one of each, with the given kinds chosen and the run started.</summary>
    private static BuffRunGame Playing(params BuffType[] chosen)
    {
        // The units must be owned before the selection opens, and the toggles set before the start
        // click, which consumes what is chosen. Offline that completes within the click, so the
        // phase can be checked without a step.
        var game = new BuffRunGame();
        game.Own((BuffType.HealthUp, 1), (BuffType.DoubleDamage, 1), (BuffType.Retry, 1));
        game.OpenSelection();
        foreach (var type in chosen)
        {
            game.Toggle(type).IsOn = true;
        }
        game.Selection.StartButton!.Click();
        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        return game;
    }

    /// <summary>
    /// The damage of 100 is far above the fighter's health, even with the health bonus, so one hit
    /// kills unless the fighter is invulnerable.
    /// </summary>
    private static void Kill(BuffRunGame game) => game.Main.Scene.Player.Damaged(100, Vector3.UnitZ, null);

    [Theory]
    [InlineData(BuffType.HealthUp, typeof(HealthUp))]
    [InlineData(BuffType.DoubleDamage, typeof(DamageBuff))]
    [InlineData(BuffType.Retry, typeof(RetryBuff))]
    [InlineData(BuffType.Skip, typeof(SkipBuff))]
    [InlineData(BuffType.None, typeof(BaseBuff))]
    public void Each_kind_is_made_by_its_class_and_tells_its_caller_once_whether_consumed_or_refused(BuffType type, Type made)
    {
        foreach (var online in new[] { false, true })
        {
            // The failing call is named by the instance id, so it must match the HexString "x" set
            // below for the online case to be refused.
            var game = online ? new BuffRunGame(backend => backend.Failing.Add("ConsumeItem x")) : new BuffRunGame();
            game.Main.Game.Step(2);
            var buff = GameManager.CreateBuff(new BuffData
            {
                BuffID = "buff.any", Type = type, Price = 1, Name = "Any", Description = "", BuffValue = type == BuffType.Skip ? 3 : 200, ShowOffline = true,
            });
            // GetType compares the exact class, so a kind that fell back to BaseBuff would fail
            // here although each kind derives from it.
            Assert.Equal(made, buff.GetType());
            Assert.Equal(type, buff.BuffType);
            buff.BuffCount = 1;
            buff.HexString = "x";
            var notices = 0;
            buff.OnFinishInit = () => notices++;

            buff.InitializeBuffOnNewGame();
            // The online refusal arrives on a later frame, so the steps are needed before the
            // notices are counted. Offline they show that no second notice follows.
            game.Main.Game.Step(3);

            Assert.Equal(1, notices);
            // Only a consumption that went through is brought; a kind without an effect consumes nothing.
            var brought = !online && type != BuffType.None;
            // This gives true for the four real kinds offline, and false for None or any refused
            // consumption. The count follows it: 1 drops to 0 only when the buff was brought.
            Assert.Equal(brought, game.Run.BroughtBuffs.Contains(buff));
            Assert.Equal(brought ? 0 : 1, buff.BuffCount);
        }
    }

    /// <summary>
    /// The factor is the value divided by 100 with the remainder dropped, so 150 multiplies by 1
    /// and leaves the damage as it was.
    /// </summary>
    [Theory]
    [InlineData(200, 2)]
    [InlineData(150, 1)]
    [InlineData(300, 3)]
    public void Double_damage_multiplies_by_the_whole_hundreds_and_its_removal_divides_back(int value, float damage)
    {
        var game = new BuffRunGame();
        var weapon = game.Main.Scene.Player.CurrWeapon!;
        var buff = BuffRunGame.FromTable(BuffType.DoubleDamage);
        buff.BuffValue = value;

        buff.RunBuff();
        Assert.Equal(damage, weapon.Damage);
        buff.RemoveBuff();
        // The weapon starts at damage 1, so dividing by the same factor must return exactly there.
        Assert.Equal(1, weapon.Damage);
    }

    [Fact]
    public void Health_up_adds_its_value_through_the_health_events_once()
    {
        var heard = new List<float>();
        var game = new BuffRunGame();
        var fighter = game.Main.Scene.Player;
        fighter.OnHealthChange += heard.Add;
        game.Own((BuffType.HealthUp, 1));
        game.OpenSelection();
        game.Toggle(BuffType.HealthUp).IsOn = true;

        game.Selection.StartButton!.Click();

        // Adding the bonus twice would give MaxHealth + 2. The last value heard must agree with
        // the fighter's health, as listeners learn of the change only through the event.
        Assert.Equal(fighter.MaxHealth + 1, fighter.Health);
        Assert.Equal(fighter.MaxHealth + 1, heard[^1]);
        Assert.False(game.Buff(BuffType.HealthUp).ActiveOnRevive);
    }

    /// <summary>The buffs whose icons the HUD's row shows, in slot order.</summary>
    private static BuffType[] ShownIcons(BuffRunGame game) =>
        [.. game.Run.GameUIManager!.ImageList.Where(static h => h.ImageObject.Transform.Parent?.SceneObject.ActiveSelf == true).Select(static h => h.buffData.BuffType)];

    [Fact]
    public void The_revive_brings_the_fighter_back_once_with_its_buffs_then_a_death_ends_the_run()
    {
        var game = Playing(BuffType.HealthUp, BuffType.DoubleDamage, BuffType.Retry);
        var fighter = game.Main.Scene.Player;
        var steering = game.Main.Scene.Steering;
        Assert.Equal(fighter.MaxHealth + 1, fighter.Health);
        Assert.Equal([BuffType.HealthUp, BuffType.DoubleDamage, BuffType.Retry], ShownIcons(game));

        Kill(game);
        Assert.True(fighter.isDead);
        Assert.False(steering.Enabled);
        // Only the icons of the buffs that do not outlive the death go: health and the revive itself.
        Assert.Equal([BuffType.DoubleDamage], ShownIcons(game));
        game.Main.Game.RunFor(0.45f);
        Assert.False(game.Sounding(SFX.Revive));
        game.Main.Game.RunFor(0.1f);
        Assert.True(game.Sounding(SFX.Revive));
        game.Main.Game.RunFor(0.9f);
        Assert.True(fighter.isDead);

        game.Main.Game.RunFor(0.1f);
        Assert.False(fighter.isDead);
        // Full health again, without the health buff's bonus; double damage applied again.
        Assert.Equal(fighter.MaxHealth, fighter.Health);
        Assert.Equal(2, fighter.CurrWeapon!.Damage);
        Assert.True(steering.Enabled);
        Assert.True(fighter.Invunerable);
        fighter.Damaged(1, Vector3.UnitZ, null);
        Assert.False(fighter.isDead);
        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);

        game.Main.Game.RunFor(1.05f);
        Assert.False(fighter.Invunerable);
        Assert.True(fighter.Renderer!.Enabled);
        Kill(game);
        Assert.Equal(Phase.GameOver, game.Main.Phases.currPhase);
        game.Main.Game.RunFor(2);
        Assert.True(fighter.isDead);
    }

    [Fact]
    public void A_revive_armed_in_a_run_left_for_the_menu_is_disarmed_by_the_next_run()
    {
        var game = Playing(BuffType.Retry);
        // The run is left while the revive is armed but unused, which is the state the next run
        // has to clear.
        game.Run.CreateFirstArena();
        game.Main.Phases.ChangePhase(Phase.MainMenu);
        game.Main.Game.RunFor(0.5f);
        // Retry was already consumed, so zeroing the other two leaves nothing to offer, and
        // StartRun goes straight to Gameplay without the selection screen.
        game.Own((BuffType.HealthUp, 0), (BuffType.DoubleDamage, 0));

        game.Main.StartRun();
        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Kill(game);

        Assert.Equal(Phase.GameOver, game.Main.Phases.currPhase);
    }
}
