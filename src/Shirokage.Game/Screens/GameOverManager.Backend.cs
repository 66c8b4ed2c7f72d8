// The game-over screen's backend traffic: the best values read at its creation, the two end-of-run
// functions (both through RunEndOfRunFunction) and the death event.
using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Screens;

public sealed partial class GameOverManager
{
    private static readonly string[] StatisticsRead = [StatisticNames.Score, StatisticNames.CleanScore];

    private static readonly string[] PlayerDataRead =
    [
        PlayerDataKeys.BestKillsWithBuffs, PlayerDataKeys.BestKillsClean,
        PlayerDataKeys.BestWaveWithBuffs, PlayerDataKeys.BestWaveClean,
        PlayerDataKeys.DeathCounter,
    ];

    /// <summary>The backend's best values and play count replace the device's; failures leave them as they are.</summary>
    private void ReadBestValues(IBackendClient backend)
    {
        backend.ReadStatistics(StatisticsRead, statistics =>
        {
            foreach (var statistic in statistics)
            {
                var key = statistic.StatisticName switch
                {
                    StatisticNames.Score => PreferenceKeys.HighScore,
                    StatisticNames.CleanScore => PreferenceKeys.CHighScore,
                    _ => null,
                };
                key?.Write(World.Preferences, statistic.Value);
            }
        });
        backend.ReadPlayerData(PlayerDataRead, ApplyPlayerData);
    }

    private void ApplyPlayerData(IReadOnlyDictionary<string, string> data)
    {
        ApplyWholeNumber(data, PlayerDataKeys.BestWaveWithBuffs, PreferenceKeys.HighWave);
        ApplyWholeNumber(data, PlayerDataKeys.BestWaveClean, PreferenceKeys.CHighWave);
        ApplyWholeNumber(data, PlayerDataKeys.DeathCounter, PreferenceKeys.DeathCount);
    }

    private void ApplyWholeNumber(IReadOnlyDictionary<string, string> data, string backendKey, PreferenceKey localKey)
    {
        if (data.TryGetValue(backendKey, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            localKey.Write(World.Preferences, value);
        }
    }

    /// <summary>
    /// The souls the run earned. The service counts the play with it, so the play count is read back
    /// before the step counts as done: an unlock announced on this screen then reports the true count.
    /// </summary>
    private void RequestSouls(IBackendClient backend, bool clean, WeaponDatabase.WeaponType weapon)
    {
        var argument = new Dictionary<string, object>
        {
            ["EnemiesKilled"] = EnemiesKilledNum,
            ["HighestCombo"] = MaxCombo,
            ["TimeOutside"] = BoldnessNum,
            ["Clean"] = clean,
            ["WeaponUsed"] = weapon,
        };
        RunEndOfRunFunction(backend, ServerFunctionNames.CalculateEndGame, argument, result =>
        {
            Score = int.TryParse(result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var souls) ? souls : 0;
            backend.ReadPlayerData([PlayerDataKeys.DeathCounter], data =>
            {
                ApplyWholeNumber(data, PlayerDataKeys.DeathCounter, PreferenceKeys.DeathCount);
                RequestGetFinish += 1;
            }, _ => RequestGetFinish += 1);
        }, () =>
        {
            Score = 0;
            RequestGetFinish += 1;
        });
    }

    /// <summary>The buff the run dropped, by the level reached.</summary>
    private void RequestDrop(IBackendClient backend, int waveNum)
    {
        var argument = new Dictionary<string, object> { ["WaveNum"] = waveNum };
        RunEndOfRunFunction(backend, ServerFunctionNames.RunDropTable, argument, result =>
        {
            obtainedItemId = result ?? string.Empty;
            RequestGetFinish += 1;
        }, () => RequestGetFinish += 1);
    }

    /// <summary>
    /// Every end-of-run server function goes through here. Each names the run the service started when
    /// play began, waiting for it when the run ended before the service answered; without one (the
    /// start failed) nothing can be reported. A failure shows the service's report in a pop-up and then
    /// runs <paramref name="onFailure"/>.
    /// </summary>
    private static void RunEndOfRunFunction(IBackendClient backend, string function, Dictionary<string, object> argument, Action<string?> onSuccess, Action onFailure)
    {
        void Send(string? runId)
        {
            if (runId is null)
            {
                PopUpManager.DisplayPopUp(NoRunText);
                onFailure();
                return;
            }
            argument[ServerFunctionNames.RunIdArgument] = runId;
            backend.RunServerFunction(function, argument, onSuccess, error =>
            {
                PopUpManager.DisplayPopUp(error.ErrorReport);
                onFailure();
            });
        }

        if (GameManager._Instance is { } run)
        {
            run.WhenRunTicket(Send);
        }
        else
        {
            Send(null);
        }
    }

    /// <summary>Shown when the service did not start the run that ended, so it has nothing to report it against.</summary>
    public const string NoRunText = "The game service did not start this run, so its results could not be reported.";

    private void SendDeathEvent(AccountManager account, GameManager run, WeaponDatabase.WeaponType weapon)
    {
        var character = run.Player?.playerControlled;
        account.SendPlayStreamEvent("player_died_at_gameplay", new Dictionary<string, object>
        {
            ["Wave"] = run.CurrLevel,
            ["HighestWaveAchieved"] = HighestWave,
            ["Boldness"] = run.TimeOutside,
            ["HighestCombo"] = MaxCombo,
            ["UsedBuffs"] = string.Concat(run.BroughtBuffs.Select(static buff => buff.BuffID + "||")),
            ["HighestKill"] = HighScore,
            ["CurrentKill"] = EnemiesKilledNum,
            ["EnemiesLeft"] = run.EnemyList.Count,
            ["WeaponUsed"] = weapon,
            ["OnHiddenArea"] = character is not null && run.CheckPositionHidden(character.Transform.Position),
            ["IsPlayerAttacking"] = PlayerAttackingOnDeath,
            ["CurrentPlaytime"] = run.GameplayTime,
            ["HighestWaveReached"] = HighestWave,
        });
    }
}
