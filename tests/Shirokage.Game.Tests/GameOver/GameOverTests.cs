using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Account;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.GameOver;

public sealed class GameOverTests
{
    /// <summary>
    /// Reads a missing key as -1, which tells a value that was never written from a stored zero.
    /// </summary>
    private static int Pref(GameOverRig rig, string key) => rig.Preferences.GetInt(key, -1);

    /// <summary>
    /// Nine kills beat the stored four, and no buff is brought, so only the clean pair of bests may
    /// change.
    /// </summary>
    [Fact]
    public void Offline_the_results_show_at_once_with_no_souls_no_drop_no_advert_and_the_device_keeps_the_best_values()
    {
        var rig = new GameOverRig(loggedIn: false, p => p.SetInt("CHighScore", 4));
        rig.PlayRun(kills: 9, level: 3, combo: 4, timeOutside: 12.2f);

        rig.Die();

        Assert.Equal(Phase.GameOver, rig.Main.Phases.currPhase);
        Assert.True(rig.ScreenShown, "the screen waits although nothing is asked of the backend");
        Assert.Equal("0", rig.Screen.SoulsObtainedDisplay!.Text);
        Assert.Equal(GameOverManager.NoDropText, rig.Screen.obtainedItemText!.Text);
        Assert.False(rig.Screen.obtainedItemImage!.Enabled);
        // The best already includes this run (9 instead of 4), and the 12.2 seconds outside are
        // rounded up to 13.
        Assert.Equal(("9", "9", "4", "13"), (rig.Screen.ScoreDisplay!.Text, rig.Screen.HighScoreDisplay!.Text, rig.Screen.MaxComboDisplay!.Text, rig.Screen.BoldnessDisplay!.Text));
        Assert.Equal(GameOverManager.WithoutBuffsText, rig.Screen.PlayCondition!.Text);
        Assert.Equal((9, 3), (Pref(rig, "CHighScore"), Pref(rig, "CHighWave")));
        Assert.Equal((-1, -1), (Pref(rig, "HighScore"), Pref(rig, "HighWave")));
        Assert.Empty(rig.Backend.Calls);
        // Two seconds outlast the one-second delay of the advert step seen in the logged-in tests,
        // so a late advert would be noticed here.
        rig.Main.Game.RunFor(2);
        Assert.Equal(0, rig.Adverts.AdvertsShown);
    }

    /// <summary>
    /// No best wave is stored in these rows, so level 4 always counts as a new one. The third row
    /// has 10 kills against a stored 10: a tie is no new best, and the kills key is left out.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, string[]> BestValueRuns => new()
    {
        // What the run was, clean, its kills and level, the stored best kills of its kind, the keys written.
        { "a run with a buff beating both bests", false, 12, 4, 10, ["HSCORE", "HWAVE", "DEATHCOUNTER"] },
        { "a clean run beating both bests", true, 12, 4, 10, ["C_HSCORE", "C_HWAVE", "DEATHCOUNTER"] },
        { "a clean run only equalling the best kills", true, 10, 4, 10, ["C_HWAVE", "DEATHCOUNTER"] },
    };

    [Theory]
    [MemberData(nameof(BestValueRuns))]
    public void The_best_values_of_the_runs_kind_are_kept_on_the_device_and_written_to_the_backend(string because, bool clean, int kills, int level, int storedBest, string[] written)
    {
        var killKey = clean ? "CHighScore" : "HighScore";
        // The preferences are set before the scene exists, because the screen and run managers may
        // read them as they are built.
        var rig = new GameOverRig(loggedIn: true, p =>
        {
            p.SetInt(killKey, storedBest);
            p.SetInt("DeathCount", 6);
        });
        rig.PlayRun(kills, level);
        // A single brought buff is enough to make the run count as not clean.
        if (!clean)
        {
            rig.Run.BroughtBuffs.Add(rig.Run.BuffsList[0]);
        }

        rig.Die();

        // Read without answering souls or drop: the write goes out at the death itself.
        var write = rig.LastWrite();
        // Both sides are sorted, so the order of keys is free but a missing or an extra key fails.
        Assert.True(written.Order().SequenceEqual(write.Keys.Order()), $"{because}: wrote {string.Join(", ", write.Keys)}");
        // The write carries the count the device held at the death, 6, and not 7.
        Assert.Equal("6", write["DEATHCOUNTER"]);
        // In the tied row this is Math.Max(10, 10), so the stored best has to survive unchanged.
        Assert.Equal(Math.Max(kills, storedBest), Pref(rig, killKey));
        Assert.Equal(level, Pref(rig, clean ? "CHighWave" : "HighWave"));
        // The other kind's values stay untouched.
        Assert.Equal((-1, -1), (Pref(rig, clean ? "HighScore" : "CHighScore"), Pref(rig, clean ? "HighWave" : "CHighWave")));
    }

    [Theory]
    [InlineData("souls", "drop")]
    [InlineData("souls", "advert")]
    [InlineData("advert", "souls")]
    public void Logged_in_the_screen_stays_hidden_until_souls_drop_and_advert_have_all_answered_the_drop_after_the_souls(string first, string second)
    {
        var rig = new GameOverRig(loggedIn: true, p => p.SetInt("AdCounter", 1));
        rig.PlayRun(kills: 6, level: 4, combo: 3);
        rig.Die();
        // The service draws the drop for the level its replay of the run reached: it is asked once the souls are in.
        Assert.DoesNotContain(rig.Backend.Of(nameof(IBackendClient.RunServerFunction)), c => c.RequestAs<(string Name, IReadOnlyDictionary<string, object>?)>().Name == ServerFunctionNames.RunDropTable);
        var steps = new Dictionary<string, Action>
        {
            ["souls"] = () => rig.AnswerSouls("42"),
            ["drop"] = () => rig.AnswerDrop(BuffCatalogIds.Revive),
            ["advert"] = () => rig.Main.Game.RunFor(1.05f),
        };
        var third = steps.Keys.Single(k => k != first && k != second);

        steps[first]();
        Assert.False(rig.ScreenShown, $"shown after {first} alone");
        steps[second]();
        Assert.False(rig.ScreenShown, $"shown after {first} and {second}");
        steps[third]();

        Assert.True(rig.ScreenShown);
        Assert.Equal("42", rig.Screen.SoulsObtainedDisplay!.Text);
        var revive = rig.Run.BuffsList.Single(b => b.BuffID == BuffCatalogIds.Revive);
        Assert.Equal("Revive", rig.Screen.obtainedItemText!.Text);
        Assert.True(rig.Screen.obtainedItemImage!.Enabled);
        Assert.Equal(revive.Image, rig.Screen.obtainedItemImage.PictureId);
        Assert.Equal(1, revive.BuffCount);
        Assert.Equal(1, rig.Adverts.AdvertsShown);
        var argument = rig.ArgumentOf(ServerFunctionNames.CalculateEndGame);
        Assert.Equal((6, 3, true, "Waki"), ((int)argument["EnemiesKilled"], (int)argument["HighestCombo"], (bool)argument["Clean"], (string)argument["WeaponUsed"]));
        Assert.Equal(3, (int)rig.ArgumentOf(ServerFunctionNames.RunDropTable)["WaveNum"]);
        Assert.Equal(GameOverRig.RunId, argument[ServerFunctionNames.RunIdArgument]);
        Assert.Equal(GameOverRig.RunId, rig.ArgumentOf(ServerFunctionNames.RunDropTable)[ServerFunctionNames.RunIdArgument]);
    }

    /// <summary>
    /// Holds the service's answer, whether the call fails, and the text expected. "12.5" gives 0
    /// and not 12: an answer that is not a whole number is dropped, never rounded.
    /// </summary>
    public static TheoryData<string?, bool, string> SoulAnswers => new()
    {
        { "37", false, "37" },
        { "12.5", false, "0" },
        { "twelve", false, "0" },
        { null, false, "0" },
        { null, true, "0" },
    };

    [Theory]
    [MemberData(nameof(SoulAnswers))]
    public void The_souls_earned_are_the_answer_read_as_a_whole_number_and_a_failure_shows_the_report(string? answer, bool fails, string shown)
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 3);
        rig.Die();

        if (fails)
        {
            rig.PendingFunction(ServerFunctionNames.CalculateEndGame).Fail(AccountRig.Error(BackendErrorCode.InvalidFunctionArgument, "no souls today"));
            rig.Main.Game.Step();
        }
        else
        {
            rig.AnswerSouls(answer);
            rig.AnswerDrop("buff.unknown");
        }

        Assert.True(rig.ScreenShown);
        Assert.Equal(shown, rig.Screen.SoulsObtainedDisplay!.Text);
        Assert.Equal(GameOverManager.NoDropText, rig.Screen.obtainedItemText!.Text);
        Assert.Equal(fails ? "no souls today (report)" : null, rig.ShownPopUp());
    }

    /// <summary>
    /// Follows the counter over two deaths with ShowAdAfter at 2: the first takes it from 2 to 1
    /// without an advert, the second finds 1, shows the advert and puts it back to 2.
    /// </summary>
    [Fact]
    public void Every_second_eligible_game_over_shows_an_advert_and_the_counter_survives_in_the_device()
    {
        var rig = new GameOverRig(loggedIn: true, p => p.SetInt("AdCounter", 2));
        rig.Screen.ShowAdAfter = 2;

        rig.PlayRun(kills: 1);
        rig.Die();
        rig.AnswerSouls("5");
        rig.AnswerDrop(null);
        Assert.True(rig.ScreenShown, "no advert was due, so nothing more is awaited");
        Assert.Equal(1, Pref(rig, "AdCounter"));
        // Runs past the second after which an advert would have come, to show that none was merely
        // late.
        rig.Main.Game.RunFor(1.5f);
        Assert.Equal(0, rig.Adverts.AdvertsShown);

        rig.Main.Scene.GameOver!.Retry.Click();
        rig.Main.Game.RunFor(0.5f);
        rig.Run.ResetArena();
        rig.Die();
        rig.AnswerSouls("5", playsCounted: 2);
        rig.AnswerDrop(null);
        // The counter is already refilled while the advert is still to come.
        Assert.Equal(2, Pref(rig, "AdCounter"));
        Assert.False(rig.ScreenShown, "the advert step answers a second after the game over");
        rig.Main.Game.RunFor(1.05f);

        Assert.True(rig.ScreenShown);
        Assert.Equal(1, rig.Adverts.AdvertsShown);
        Assert.True(rig.Adverts.IsShowing);
    }

    [Fact]
    public void An_ad_free_player_never_changes_the_advert_counter_nor_sees_an_advert()
    {
        // With a counter of 1 an advert would be due for any other player, so an unchanged 1 shows
        // that the step was skipped.
        var rig = new GameOverRig(loggedIn: true, p => p.SetInt("AdCounter", 1));
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 2);

        rig.Die();
        rig.AnswerSouls("10");
        rig.AnswerDrop(null);
        rig.Main.Game.RunFor(1.5f);

        Assert.True(rig.ScreenShown);
        Assert.Equal(1, Pref(rig, "AdCounter"));
        Assert.Equal(0, rig.Adverts.AdvertsShown);
        Assert.False(rig.Main.Scene.GameOver!.NoAdsSlot.ActiveSelf, "an ad-free player is offered no advert removal");
    }

    [Fact]
    public void Two_unlocks_in_one_run_come_one_pop_up_at_a_time_after_an_error_pop_up_and_report_the_plays_the_service_counted()
    {
        var rig = new GameOverRig(loggedIn: true, p => p.SetInt("DeathCount", 3));
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 25, level: 5);
        rig.Die();

        rig.AnswerSouls("140", playsCounted: 4);
        rig.PendingFunction(ServerFunctionNames.RunDropTable).Fail(AccountRig.Error(BackendErrorCode.InvalidFunctionArgument, "drop refused"));
        rig.Main.Game.Step();
        Assert.True(rig.ScreenShown);
        Assert.Equal(4, Pref(rig, "DeathCount"));
        // Both weapons are unlocked at once, but the error is still up: the first announcement waits for it.
        Assert.Equal("drop refused (report)", rig.ShownPopUp());
        rig.Main.Game.RunFor(1);
        Assert.Equal("drop refused (report)", rig.ShownPopUp());
        Assert.Equal(1, Pref(rig, "OdachiUnlock"));

        rig.ConfirmPopUp();
        Assert.Equal("Odachi" + GameOverManager.UnlockedSuffix, rig.ShownPopUp());
        // The next weapon is looked at only once the announcement is confirmed: it is still locked.
        Assert.Equal(0, Pref(rig, "NagiUnlock"));
        rig.ConfirmPopUp();
        Assert.Equal("Naginata" + GameOverManager.UnlockedSuffix, rig.ShownPopUp());
        Assert.Equal(1, Pref(rig, "NagiUnlock"));
        rig.ConfirmPopUp();
        Assert.Null(rig.ShownPopUp());

        var unlocks = rig.Events().Where(e => e.Name.StartsWith("player_unlock_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["player_unlock_Odachi", "player_unlock_Naginata"], unlocks.Select(e => e.Name));
        Assert.All(unlocks, e => Assert.Equal(4, (int)e.Body!["NumOfPlays"]));
    }

    [Fact]
    public void The_death_event_describes_this_death_and_the_run()
    {
        var rig = new GameOverRig(loggedIn: true, p => p.SetInt("HighWave", 9));
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 7, level: 6, combo: 2, timeOutside: 20.4f);
        rig.Run.BroughtBuffs.Add(rig.Run.BuffsList[0]);
        rig.Run.BroughtBuffs.Add(rig.Run.BuffsList[2]);
        rig.Main.Scene.Player.isAttacking = true;

        rig.Die();

        var body = rig.Events().Single(e => e.Name == "player_died_at_gameplay").Body!;
        Assert.Equal(6, (int)body["Wave"]);
        Assert.Equal(9, (int)body["HighestWaveAchieved"]);
        Assert.Equal(9, (int)body["HighestWaveReached"]);
        Assert.Equal(20.4f, (float)body["Boldness"]);
        Assert.Equal(7, (int)body["HighestKill"]);
        Assert.Equal(7, (int)body["CurrentKill"]);
        Assert.Equal(0, (int)body["EnemiesLeft"]);
        Assert.Equal($"{BuffCatalogIds.HealthUp}||{BuffCatalogIds.Revive}||", body["UsedBuffs"]);
        Assert.True((bool)body["IsPlayerAttacking"]);
        Assert.Equal("Waki", body["WeaponUsed"]);
    }

    /// <summary>
    /// No run is played here: the two reads answered below are already pending once the scene is
    /// built.
    /// </summary>
    [Fact]
    public void The_screens_creation_takes_the_best_values_and_plays_from_the_backend_where_they_are_whole_numbers()
    {
        var rig = new GameOverRig(loggedIn: true, p =>
        {
            p.SetInt("HighWave", 5);
            p.SetInt("CHighScore", 40);
        });

        // Best kills come from the statistics, and the backend's value wins even when lower:
        // CleanScore 8 replaces the device's 40. The unrelated "Other" has no effect.
        rig.Backend.Pending(nameof(IBackendClient.ReadStatistics)).Succeed(new List<StatisticValue> { new("Score", 17), new("CleanScore", 8), new("Other", 99) });
        // The HSCORE of 50 does not displace the 17 from the statistics. "2.5" is not a whole
        // number, so the device's best wave stays at 5, while 11 and 30 are taken over.
        rig.PendingBestValuesRead().Succeed(new Dictionary<string, string>
        {
            ["HSCORE"] = "50", ["HWAVE"] = "2.5", ["C_HWAVE"] = "11", ["DEATHCOUNTER"] = "30",
        });
        rig.Main.Game.Step();

        Assert.Equal((17, 8), (Pref(rig, "HighScore"), Pref(rig, "CHighScore")));
        Assert.Equal((5, 11, 30), (Pref(rig, "HighWave"), Pref(rig, "CHighWave"), Pref(rig, "DeathCount")));
    }

    [Fact]
    public void Retry_starts_a_new_run_and_the_menu_button_lays_out_the_first_arena_behind_the_menu()
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        // Looks through the whole pool of the button sound, as any of its sources may be the one
        // playing.
        bool Sounding() => rig.Main.Scene.Audio.SFXList[SFX.ButtonPositive].PooledObject.Exists(static s => s.IsPlaying);
        // Dies, answers what the screen waits for and gives it half a second to fade in before a
        // button is pressed.
        void EndRun()
        {
            rig.Die();
            rig.AnswerSouls("1");
            rig.AnswerDrop(null);
            rig.Main.Game.RunFor(0.5f);
        }
        rig.PlayRun(kills: 4, level: 3);
        EndRun();

        Assert.True(rig.Main.Scene.GameOver!.Retry.Click());
        Assert.True(Sounding());
        rig.Main.Game.RunFor(0.5f);
        Assert.Equal(Phase.Gameplay, rig.Main.Phases.currPhase);
        // The finished run stood at level 3 with 4 kills, so both values must have been reset.
        Assert.Equal((1, 0), (rig.Run.CurrLevel, rig.Run.EnemiesKilled));
        Assert.Single(rig.Run.EnemyList);
        Assert.False(rig.Main.Scene.Player.isDead);
        Assert.False(rig.ScreenShown);

        rig.Run.ResetArena();
        EndRun();
        rig.Main.Game.RunFor(0.5f);
        Assert.True(rig.Main.Scene.GameOver.MainMenu.Click());
        Assert.True(Sounding());
        rig.Main.Game.RunFor(0.5f);
        Assert.Equal(Phase.MainMenu, rig.Main.Phases.currPhase);
        Assert.Single(rig.Run.EnemyList);
        Assert.False(rig.Main.Scene.Player.isDead);
        // Stricter than ScreenShown, which turns false as soon as the screen is told to fade: here
        // the object itself must be off.
        Assert.False(rig.Screen.SceneObject.ActiveSelf);
        var names = rig.Events().Select(e => e.Name).ToList();
        // Two deaths, each left by a different button, must give one event of each kind.
        Assert.Single(names, "player_death_tries_again");
        Assert.Single(names, "player_death_to_mainmenu");
    }

    [Fact]
    public void The_souls_report_carries_the_runs_record_naming_the_run_and_the_player()
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 3);
        rig.Die();

        Assert.NotNull(rig.Main.Scene.Recorder?.LastRecord);
        Assert.NotNull(rig.Account.lastLoginResult?.PlayerId);
        var argument = rig.ArgumentOf(ServerFunctionNames.CalculateEndGame);
        var record = RunRecordFormat.Read(Convert.FromBase64String((string)argument[ServerFunctionNames.RecordArgument]));

        Assert.Equal(new RunOwner(GameOverRig.RunId, rig.Account.lastLoginResult!.PlayerId), record.Owner);
        Assert.Equal(rig.Main.Scene.Recorder!.LastRecord!.FrameCount, record.FrameCount);
    }

    [Theory]
    [InlineData("not verified")]
    [InlineData("busy twice")]
    [InlineData("busy once")]
    public void A_run_the_service_could_not_verify_shows_no_souls_and_a_busy_service_is_asked_once_more(string answer)
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        rig.PlayRun(kills: 3);
        rig.Die();
        var busy = new BackendError((int)BackendErrorCode.ServiceUnavailable, nameof(BackendErrorCode.ServiceUnavailable), "try again", "try again (report)") { HttpStatus = 503, FromService = true };

        if (answer == "not verified")
        {
            rig.PendingFunction(ServerFunctionNames.CalculateEndGame).Fail(AccountRig.Error(BackendErrorCode.RunNotVerified, "This run could not be verified: its replay shows 0 kills"));
            rig.Main.Game.Step();
        }
        else
        {
            rig.PendingFunction(ServerFunctionNames.CalculateEndGame).Fail(busy);
            rig.Main.Game.Step();
            Assert.Null(rig.ShownPopUp());
            rig.Main.Game.RunFor(GameOverManager.RetryDelaySeconds + 0.5f);
            if (answer == "busy once")
            {
                rig.AnswerSouls("21");
                rig.AnswerDrop(null);
            }
            else
            {
                rig.PendingFunction(ServerFunctionNames.CalculateEndGame).Fail(busy);
                rig.Main.Game.Step();
            }
        }

        Assert.True(rig.ScreenShown);
        Assert.Equal(answer == "busy once" ? "21" : "0", rig.Screen.SoulsObtainedDisplay!.Text);
        Assert.Equal(answer switch { "not verified" => GameOverManager.NotVerifiedText, "busy twice" => "try again (report)", _ => null }, rig.ShownPopUp());
        Assert.Equal(answer == "not verified" ? 1 : 2, rig.Backend.Of(nameof(IBackendClient.RunServerFunction)).Count(c => c.RequestAs<(string Name, IReadOnlyDictionary<string, object>?)>().Name == ServerFunctionNames.CalculateEndGame));
    }
}
