using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Run;
using static Shirokage.Game.Run.BuffDatabase;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Buffs;

public sealed class BuffSelectionTests
{
    private static BuffRunGame OfflineOwning(params (BuffType Type, int Count)[] owned)
    {
        var game = new BuffRunGame();
        game.Own(owned);
        return game;
    }

    [Fact]
    public void Two_chosen_lock_the_third_and_the_label_counts_on_of_max()
    {
        // Counts differ so that the row's number can be checked: Double Damage shows "2" while the
        // others own one.
        var game = OfflineOwning((BuffType.HealthUp, 1), (BuffType.DoubleDamage, 2), (BuffType.Retry, 1));
        game.OpenSelection();
        var selection = game.Selection;
        Assert.Equal("0/2", selection.BuffCountDisplay!.Text);
        Assert.Equal(("Double Damage", "2", BuffContent.DoubleDamagePicture), (game.Row(BuffType.DoubleDamage).Text!.Text, game.Row(BuffType.DoubleDamage).NumberText!.Text, game.Row(BuffType.DoubleDamage).Sprite!.PictureId));

        // Taps go through the finger and the widget's position, so they also prove that the row
        // can be hit. Setting IsOn directly would skip that.
        game.Tap(game.Row(BuffType.HealthUp).SceneObject);
        game.Tap(game.Row(BuffType.DoubleDamage).SceneObject);
        Assert.Equal("2/2", selection.BuffCountDisplay.Text);
        Assert.False(game.Toggle(BuffType.Retry).Interactable);
        Assert.True(game.Toggle(BuffType.HealthUp).Interactable);
        // The tap on the locked third row must change nothing, so the toggle's state is read again
        // after it.
        game.Tap(game.Row(BuffType.Retry).SceneObject);
        Assert.False(game.Toggle(BuffType.Retry).IsOn);
        Assert.True(game.Sounding(SFX.ButtonPositive));

        game.Tap(game.Row(BuffType.DoubleDamage).SceneObject);
        Assert.Equal("1/2", selection.BuffCountDisplay.Text);
        // Dropping from two chosen to one must unlock the row that the limit had locked.
        Assert.True(game.Toggle(BuffType.Retry).Interactable);
        Assert.True(game.Sounding(SFX.ButtonNegative));
    }

    [Fact]
    public void Starting_with_nothing_chosen_plays_level_one_at_once()
    {
        var game = OfflineOwning((BuffType.Retry, 1));
        game.OpenSelection();
        // Opening the selection does not start a level: the number is 0 until the start click
        // makes it 1.
        Assert.Equal(0, game.Run.CurrLevel);

        game.Selection.StartButton!.Click();

        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Assert.Equal(1, game.Run.CurrLevel);
        Assert.Empty(game.Run.BroughtBuffs);
        Assert.Equal(1, game.Buff(BuffType.Retry).BuffCount);
        Assert.True(game.Main.Scene.Steering.Enabled);
    }

    [Fact]
    public void Back_leaves_the_choice_for_the_menu_with_nothing_consumed_and_the_first_arena_kept()
    {
        var game = OfflineOwning((BuffType.Retry, 1));
        game.OpenSelection();
        game.Tap(game.Row(BuffType.Retry).SceneObject);

        game.Selection.PauseButton!.Click();

        Assert.Equal(Phase.MainMenu, game.Main.Phases.currPhase);
        Assert.Equal(1, game.Buff(BuffType.Retry).BuffCount);
        Assert.Empty(game.Run.BroughtBuffs);
        // The single enemy is the one of the first arena, which must survive the way back to the
        // menu.
        Assert.Single(game.Run.EnemyList);
        Assert.False(game.Main.Scene.Steering.Enabled);
        Assert.True(game.Sounding(SFX.ButtonNegative));
        // The screen stays active while it fades, so it is only checked for being hidden after
        // half a second.
        game.Main.Game.RunFor(0.5f);
        Assert.False(game.Selection.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Offline_the_chosen_buffs_act_before_start_returns_and_are_offered_again_while_they_last()
    {
        var game = OfflineOwning((BuffType.HealthUp, 1), (BuffType.DoubleDamage, 2), (BuffType.Retry, 1));
        var fighter = game.Main.Scene.Player;
        game.OpenSelection();
        game.Tap(game.Row(BuffType.HealthUp).SceneObject);
        game.Tap(game.Row(BuffType.DoubleDamage).SceneObject);

        game.Selection.StartButton!.Click();

        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Assert.Equal(fighter.MaxHealth + 1, fighter.Health);
        Assert.Equal(2, fighter.CurrWeapon!.Damage);
        // The list compares in order, so the buffs must be brought in the order of their rows as
        // well as being the right ones.
        Assert.Equal([game.Buff(BuffType.HealthUp), game.Buff(BuffType.DoubleDamage)], game.Run.BroughtBuffs);
        // Each chosen buff loses one unit: Health Up goes from 1 to 0 and Double Damage from 2 to
        // 1. Retry was not chosen and keeps its 1.
        Assert.Equal((0, 1, 1), (game.Buff(BuffType.HealthUp).BuffCount, game.Buff(BuffType.DoubleDamage).BuffCount, game.Buff(BuffType.Retry).BuffCount));

        // The next run: the used-up health buff is hidden and off, the double damage chosen again.
        game.Run.CreateFirstArena();
        game.Main.Phases.ChangePhase(Phase.MainMenu);
        // The fade to the menu has to finish before the selection is opened again.
        game.Main.Game.RunFor(0.5f);
        game.OpenSelection();
        Assert.False(game.Row(BuffType.HealthUp).SceneObject.ActiveSelf);
        Assert.False(game.Toggle(BuffType.HealthUp).IsOn);
        Assert.True(game.Toggle(BuffType.DoubleDamage).IsOn);
        Assert.False(game.Toggle(BuffType.Retry).IsOn);
        // Only Double Damage is still on, so the label must read one. A count carried over from
        // the last run would show two.
        Assert.Equal("1/2", game.Selection.BuffCountDisplay!.Text);
        // The weapon's damage starts the new run at 1, until the buff is consumed again.
        Assert.Equal(1, fighter.CurrWeapon!.Damage);
    }

    [Fact]
    public void Logged_in_play_waits_for_every_answer_in_any_order_and_a_failed_one_is_not_brought()
    {
        var game = new BuffRunGame(backend =>
        {
            backend.Catalog.AddRange(BuffCatalogIds.All.Select(id => GameDataService.Item(id, 100)));
            backend.Inventory.AddRange(
            [
                BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-1", 1),
                BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-2", 1),
                BuffRunGame.Entry(BuffCatalogIds.HealthUp, "hu-1", 1),
            ]);
        });
        game.Main.Game.Step(2);
        var backend = game.Backend!;
        var fighter = game.Main.Scene.Player;
        // The health unit is spent elsewhere before this run consumes it.
        backend.Inventory.RemoveAll(e => e.ItemInstanceId == "hu-1");
        game.OpenSelection();
        game.Tap(game.Row(BuffType.DoubleDamage).SceneObject);
        game.Tap(game.Row(BuffType.HealthUp).SceneObject);
        backend.HoldAnswers = true;

        game.Selection.StartButton!.Click();
        game.Main.Game.Step(10);
        Assert.Equal(Phase.BuffSelection, game.Main.Phases.currPhase);
        Assert.Equal(["ConsumeItem dd-2", "ConsumeItem hu-1"], backend.Held.Select(h => h.Call).Where(c => c.StartsWith("Consume", StringComparison.Ordinal)).Order());
        Assert.False(game.Selection.StartButton.Interactable);
        Assert.False(game.Selection.PauseButton!.Interactable);

        // The health unit (asked first) fails last; the double damage answers first.
        backend.Release("ConsumeItem dd-2");
        game.Main.Game.Step(3);
        Assert.Equal(Phase.BuffSelection, game.Main.Phases.currPhase);
        Assert.Equal(1, game.Selection.BuffInitCount);

        backend.Release("ConsumeItem hu-1");
        game.Main.Game.Step();
        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Assert.Equal([game.Buff(BuffType.DoubleDamage)], game.Run.BroughtBuffs);
        Assert.Equal((1, 1), (game.Buff(BuffType.DoubleDamage).BuffCount, game.Buff(BuffType.HealthUp).BuffCount));
        Assert.Equal((fighter.MaxHealth, 2f), (fighter.Health, fighter.CurrWeapon!.Damage));
        Assert.Null(game.PopUpText);
        Assert.Equal(["dd-1"], backend.Inventory.Where(e => e.ItemId == BuffCatalogIds.DoubleDamage).Select(e => e.ItemInstanceId));
    }

    [Fact]
    public void A_spent_entry_is_read_again_so_the_next_run_consumes_the_remaining_one()
    {
        var game = new BuffRunGame(backend =>
        {
            backend.Catalog.Add(GameDataService.Item(BuffCatalogIds.DoubleDamage, 150));
            backend.Inventory.AddRange([BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-1", 2), BuffRunGame.Entry(BuffCatalogIds.DoubleDamage, "dd-2", 1)]);
        });
        game.Main.Game.Step(2);
        var buff = game.Buff(BuffType.DoubleDamage);
        Assert.Equal((3, "dd-2"), (buff.BuffCount, buff.HexString));
        game.OpenSelection();
        game.Tap(game.Row(BuffType.DoubleDamage).SceneObject);

        game.Selection.StartButton!.Click();
        game.Main.Game.Step(3);

        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Assert.Equal((2, "dd-1"), (buff.BuffCount, buff.HexString));
    }

    [Fact]
    public void Offline_the_skip_starts_play_on_its_level_with_the_cover_of_that_level()
    {
        var game = new BuffRunGame();
        var skip = BuffRunGame.FromTable(BuffType.Skip);
        // FromTable makes a buff the run does not know, so it is added to the list before the
        // selection opens and builds its rows from what is owned.
        game.Run.BuffsList.Add(skip);
        skip.BuffCount = 1;
        game.OpenSelection();
        game.Tap(game.Row(BuffType.Skip).SceneObject);

        game.Selection.StartButton!.Click();

        Assert.Equal(Phase.Gameplay, game.Main.Phases.currPhase);
        Assert.Equal(BuffContent.SkipToLevel, game.Run.CurrLevel);
        // Level 10 tightens the cover once: 12 areas -> 11, radius bound 8 -> 7, 80 % -> 72 %.
        Assert.Equal((11, 7), (game.Run.NumberOfWhiteInLevel, game.Run.MaxCircleRadius));
        // The ratio shrinks by a tenth, 0.8 * 0.9 = 0.72, and is compared to four decimals because
        // it is a float.
        Assert.Equal(0.72f, game.Run.WhiteRatio, 4);
        Assert.NotEmpty(game.Run.WhiteArea);
        // The cover must suit the level skipped to and also hide the fighter where it stands, or
        // play would begin in the open.
        Assert.True(game.Run.CheckPositionHidden(game.Main.Scene.Player.Transform.Position));
        Assert.Equal(0, skip.BuffCount);
    }
}
