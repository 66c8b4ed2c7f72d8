// The game-over screen's backend traffic: the best values read at its creation, the two end-of-run
// functions (both through RunEndOfRunFunction) and the death event.
using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Weapons;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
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
    /// The souls the run earned. The run's record goes with the report (the service replays it and pays
    /// what it shows), so the report waits for the recording to end with the frame. The service counts
    /// the play with it, so the play count is read back before the step counts as done: an unlock
    /// announced on this screen then reports the true count. The drop follows the souls: the service
    /// draws it for the level the replay reached. A busy service is asked once more a little later.
    /// </summary>
    private void RequestSouls(IBackendClient backend, bool clean, WeaponDatabase.WeaponType weapon, int waveNum)
    {
        var argument = new Dictionary<string, object>
        {
            ["EnemiesKilled"] = EnemiesKilledNum,
            ["HighestCombo"] = MaxCombo,
            ["TimeOutside"] = BoldnessNum,
            ["Clean"] = clean,
            ["WeaponUsed"] = WeaponDefinitions.Current.TextOrNumber(weapon),
        };
        var recorder = World.FindComponent<RunRecorder>(includeInactive: true);
        // On the run, as the screen's wait is: this screen's object is still hidden.
        Sequencer.StartSequence(SendSoulsWhenRecorded(backend, argument, recorder, waveNum));
    }

    private IEnumerator<Wait> SendSoulsWhenRecorded(IBackendClient backend, Dictionary<string, object> argument, RunRecorder? recorder, int waveNum)
    {
        while (recorder is { IsRecording: true })
        {
            yield return Wait.NextFrame;
        }
        var record = recorder?.LastRecord;
        var playerId = LoggedInAccount?.lastLoginResult?.PlayerId;
        var retried = false;

        void Send() => RunEndOfRunFunction(backend, ServerFunctionNames.CalculateEndGame, argument, result =>
        {
            Score = int.TryParse(result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var souls) ? souls : 0;
            backend.ReadPlayerData([PlayerDataKeys.DeathCounter], data =>
            {
                ApplyWholeNumber(data, PlayerDataKeys.DeathCounter, PreferenceKeys.DeathCount);
                RequestGetFinish += 1;
            }, _ => RequestGetFinish += 1);
            RequestDrop(backend, waveNum);
        }, error =>
        {
            if (!retried && error.KnownCode == BackendErrorCode.ServiceUnavailable && error.FromService)
            {
                retried = true;
                Sequencer.StartSequence(RetryLater(Send));
                return true;
            }
            Score = 0;
            if (!ReferenceEquals(error, BackendError.Empty))
            {
                PopUpManager.DisplayPopUp(error.KnownCode == BackendErrorCode.RunNotVerified ? NotVerifiedText : error.ErrorReport);
            }
            // Without the souls there is no drop either: the service draws it for the verified level.
            RequestGetFinish += 2;
            return true;
        }, runId =>
        {
            // The record names the run and player it reports, so it cannot be passed off as another's;
            // a run whose record was lost is reported without one (and pays nothing).
            if (record is not null && playerId is not null)
            {
                argument[ServerFunctionNames.RecordArgument] = Convert.ToBase64String(RunRecordFormat.Write(record.WithOwner(new RunOwner(runId, playerId))));
            }
        });

        Send();
    }

    private Component Sequencer => (Component?)GameManager._Instance ?? this;

    private static IEnumerator<Wait> RetryLater(Action send)
    {
        yield return Wait.RealSeconds(RetryDelaySeconds);
        send();
    }

    /// <summary>How long the game waits before it reports a run again to a service that was too busy to verify it.</summary>
    public const float RetryDelaySeconds = 3;

    /// <summary>Shown when the service's replay of the run did not show what the game reported.</summary>
    public const string NotVerifiedText = "This run could not be verified.";

    /// <summary>The buff the run dropped, by the level reached.</summary>
    private void RequestDrop(IBackendClient backend, int waveNum)
    {
        var argument = new Dictionary<string, object> { ["WaveNum"] = waveNum };
        RunEndOfRunFunction(backend, ServerFunctionNames.RunDropTable, argument, result =>
        {
            obtainedItemId = result ?? string.Empty;
            RequestGetFinish += 1;
        }, error =>
        {
            RequestGetFinish += 1;
            return false;
        });
    }

    /// <summary>
    /// Every end-of-run server function goes through here. Each names the run the service started when
    /// play began, waiting for it when the run ended before the service answered; without one (the
    /// start failed) nothing can be reported. <paramref name="onFailure"/> hears a failure first and
    /// answers whether it dealt with it; otherwise the service's report shows in a pop-up.
    /// <paramref name="complete"/> adds what depends on the run id to the argument.
    /// </summary>
    private static void RunEndOfRunFunction(IBackendClient backend, string function, Dictionary<string, object> argument, Action<string?> onSuccess, Func<BackendError, bool> onFailure, Action<string>? complete = null)
    {
        void Send(string? runId)
        {
            if (runId is null)
            {
                PopUpManager.DisplayPopUp(NoRunText);
                onFailure(BackendError.Empty);
                return;
            }
            argument[ServerFunctionNames.RunIdArgument] = runId;
            complete?.Invoke(runId);
            backend.RunServerFunction(function, argument, onSuccess, error =>
            {
                if (!onFailure(error))
                {
                    PopUpManager.DisplayPopUp(error.ErrorReport);
                }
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
            ["WeaponUsed"] = WeaponDefinitions.Current.TextOrNumber(weapon),
            ["OnHiddenArea"] = character is not null && run.CheckPositionHidden(character.Transform.Position),
            ["IsPlayerAttacking"] = PlayerAttackingOnDeath,
            ["CurrentPlaytime"] = run.GameplayTime,
            ["HighestWaveReached"] = HighestWave,
        });
    }
}
