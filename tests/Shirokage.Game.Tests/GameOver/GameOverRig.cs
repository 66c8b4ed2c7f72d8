using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Account;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.Support;
using Shirokage.Game.Tests.Play;

namespace Shirokage.Game.Tests.GameOver;

/// <summary>
/// The real main scene with the pop-ups and an account manager on a scripted backend, logged in or not
/// before the scene is built, and the buff list filled from the static buff table.
/// </summary>
public sealed class GameOverRig
{
    public GameOverRig(bool loggedIn, Action<PreferenceStore>? preferences = null)
    {
        Main = new MainSceneGame(world =>
        {
            preferences?.Invoke(world.Preferences);
            PopUps = PopUpLayout.Create(world);
            Backend = new ScriptedBackend(world.Dispatcher);
            var owner = new SceneObject(world, "AccountManager");
            Account = owner.AddComponent(new AccountManager { Backend = Backend });
            world.Spawn(owner);
            Account.LoggedIn = loggedIn;
            Account.lastLoginResult = loggedIn ? AccountRig.LoginAnswer() : null;
        });
        if (loggedIn)
        {
            AnswerStartUpReads();
        }
        // Every buff of the table, the ones offline play leaves out too, in the table's order.
        foreach (var record in BackendDatabase._Instance!.BuffData.BuffsData)
        {
            if (!Run.BuffsList.Exists(buff => buff.BuffID == record.BuffID))
            {
                Run.BuffsList.Add(GameManager.CreateBuff(record));
            }
        }
    }

    public MainSceneGame Main { get; }
    public ScriptedBackend Backend { get; private set; } = null!;
    public AccountManager Account { get; private set; } = null!;
    public PopUpManager PopUps { get; private set; } = null!;
    public GameManager Run => Main.Run;
    public GameOverManager Screen => Main.Phases.GameOverUI!;
    public HouseAdvertService Adverts => HouseAdvertService.Instance!;
    public PreferenceStore Preferences => Main.Game.Preferences;

    /// <summary>The screen has faded in (or is fading in) with its results.</summary>
    public bool ScreenShown => Screen.targetOn && Screen.SceneObject.ActiveSelf;

    /// <summary>The run id the scripted service answers when play begins.</summary>
    public const string RunId = "00000000000000A7";

    /// <summary>Starts a run with an emptied arena (the service's run start answered) and sets the results it ends with.</summary>
    public void PlayRun(int kills, int level = 1, int combo = 0, float timeOutside = 0)
    {
        Main.StartEmptyRun();
        AnswerRunStarts();
        Run.EnemiesKilled = kills;
        Run.ChangeLevel(level);
        Run.HighestCombo = combo;
        Run.TimeOutside = timeOutside;
    }

    /// <summary>The service's answers to the run starts of the plays begun so far; they arrive with the next frame.</summary>
    public void AnswerRunStarts()
    {
        foreach (var start in Backend.Of(nameof(IBackendClient.StartRun)).Where(static c => !c.Answered))
        {
            start.Succeed(new StartRunAnswer(RunId, DateTimeOffset.UnixEpoch, 1));
        }
    }

    /// <summary>
    /// The fighter takes a fatal blow (the run's start answered first), which ends the run on the game-over
    /// phase; the report of the souls goes out a frame later, with the record finished at the end of the first.
    /// </summary>
    public void Die()
    {
        AnswerRunStarts();
        Main.Scene.Player.Damaged(99, Vector3.UnitZ, null);
        Main.Game.Step(2);
    }

    /// <summary>The run controller's start-up reads find a new account: no saved weapon, an empty catalog and inventory.</summary>
    private void AnswerStartUpReads()
    {
        for (var round = 0; round < 4; round++)
        {
            foreach (var call in Backend.Calls.Where(c => !c.Answered).ToList())
            {
                switch (call.Operation)
                {
                    case nameof(IBackendClient.ReadPlayerData) when call.Request is IReadOnlyList<string> keys && keys.Contains(PlayerDataKeys.CurrentWeapon):
                        call.Succeed(new Dictionary<string, string>());
                        break;
                    case nameof(IBackendClient.ReadCatalog):
                        call.Succeed(new List<CatalogItem>());
                        break;
                    case nameof(IBackendClient.ReadInventory):
                        call.Succeed(new InventoryAnswer(new Dictionary<string, int> { [VirtualCurrencies.Souls] = 500 }, []));
                        break;
                }
            }
            Main.Game.Step();
        }
    }

    /// <summary>The unanswered call of the screen's read of the best values at its creation.</summary>
    public ScriptedCall PendingBestValuesRead() =>
        Assert.Single(Backend.Of(nameof(IBackendClient.ReadPlayerData)), c => !c.Answered && c.Request is IReadOnlyList<string> keys && keys.Contains(PlayerDataKeys.BestWaveClean));

    /// <summary>The unanswered call of a server function.</summary>
    public ScriptedCall PendingFunction(string name) =>
        Assert.Single(Backend.Of(nameof(IBackendClient.RunServerFunction)), c => !c.Answered && c.RequestAs<(string, IReadOnlyDictionary<string, object>?)>().Item1 == name);

    public IReadOnlyDictionary<string, object> ArgumentOf(string function) =>
        Backend.Of(nameof(IBackendClient.RunServerFunction)).Select(c => c.RequestAs<(string Name, IReadOnlyDictionary<string, object>? Argument)>())
            .Last(r => r.Name == function).Argument!;

    /// <summary>Answers the souls, then the play count read back after it.</summary>
    public void AnswerSouls(string? result, int playsCounted = 1)
    {
        PendingFunction(ServerFunctionNames.CalculateEndGame).Succeed(result!);
        Main.Game.Step();
        PendingPlayCountRead().Succeed(new Dictionary<string, string> { [PlayerDataKeys.DeathCounter] = playsCounted.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Main.Game.Step();
    }

    public void AnswerDrop(string? itemId)
    {
        PendingFunction(ServerFunctionNames.RunDropTable).Succeed(itemId!);
        Main.Game.Step();
    }

    public ScriptedCall PendingPlayCountRead() =>
        Assert.Single(Backend.Of(nameof(IBackendClient.ReadPlayerData)), c => !c.Answered && c.Request is IReadOnlyList<string> and [PlayerDataKeys.DeathCounter]);

    /// <summary>The events sent so far, by name, with their bodies.</summary>
    public List<(string Name, IReadOnlyDictionary<string, object>? Body)> Events() =>
        [.. Backend.Of(nameof(IBackendClient.WriteEvent)).Select(c => c.RequestAs<(string, IReadOnlyDictionary<string, object>?)>())];

    /// <summary>The last player-data write's keys and values.</summary>
    public IReadOnlyDictionary<string, string> LastWrite() =>
        (IReadOnlyDictionary<string, string>)Backend.Of(nameof(IBackendClient.WritePlayerData)).Last().Request!;

    /// <summary>The text of the one-button pop-up when it is showing or fading in.</summary>
    public string? ShownPopUp()
    {
        var element = PopUps.NormalTextElement!;
        return element.SceneObject.ActiveSelf && element.CanvasAlphaTarget > PopUpElement.HiddenBelow ? element.DisplayText!.Text : null;
    }

    /// <summary>Lets the one-button pop-up fade in, presses OK and lets it fade out.</summary>
    public void ConfirmPopUp()
    {
        Main.Game.RunFor(0.6f);
        Assert.True(PopUps.NormalTextElement!.ConfirmButton!.Click());
        Main.Game.RunFor(0.6f);
    }
}
