using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Game.Account;
using Shirokage.Game.Tests.GameOver;

namespace Shirokage.Game.Tests.Runs;

/// <summary>The game-over screen's end-of-run calls and the run the service started for the play.</summary>
public sealed class GameOverRunTicketTests
{
    [Fact]
    public void A_death_before_the_run_start_answers_sends_the_end_of_run_calls_once_it_does()
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        rig.Main.StartEmptyRun();
        rig.Run.EnemiesKilled = 3;

        rig.Main.Scene.Player.Damaged(99, Vector3.UnitZ, null);
        rig.Main.Game.RunFor(0.5f);
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.RunServerFunction)));

        rig.AnswerRunStarts();
        rig.Main.Game.Step();

        Assert.Equal(GameOverRig.RunId, rig.ArgumentOf(ServerFunctionNames.CalculateEndGame)[ServerFunctionNames.RunIdArgument]);
        // The drop follows the souls (it is drawn for the level the service's replay reached).
        rig.AnswerSouls("5");
        Assert.Equal(GameOverRig.RunId, rig.ArgumentOf(ServerFunctionNames.RunDropTable)[ServerFunctionNames.RunIdArgument]);
    }

    [Fact]
    public void A_run_the_service_did_not_start_reports_nothing_and_says_why()
    {
        var rig = new GameOverRig(loggedIn: true);
        rig.Run.AdFree = true;
        rig.Main.StartEmptyRun();
        // Refused before the death, so no run id will come: the screen must still appear, with a
        // message and zero souls, instead of waiting.
        rig.Backend.Pending(nameof(IBackendClient.StartRun)).Fail(BackendError.From(BackendErrorCode.TooManyRequests, "wait", "TooManyRequests: wait"));
        rig.Main.Game.Step();

        rig.Main.Scene.Player.Damaged(99, Vector3.UnitZ, null);
        rig.Main.Game.RunFor(1.5f);

        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.RunServerFunction)));
        Assert.Equal(Shirokage.Game.Screens.GameOverManager.NoRunText, rig.ShownPopUp());
        Assert.True(rig.ScreenShown);
        Assert.Equal("0", rig.Screen.SoulsObtainedDisplay!.Text);
    }
}
