using System.Globalization;
using Shirokage.Backend.Tests.Support;
using Shirokage.Engine.Input;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Account;
using Shirokage.Game.Tests.EndToEnd;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.GameOver;

/// <summary>A run played in the game against the real service, which replays its record: it pays what the replay shows.</summary>
public sealed class VerifiedRunOnlineTests : IAsyncLifetime
{
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync(verifyRuns: true);

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_played_run_is_paid_what_its_replay_shows_and_a_kill_count_raised_by_hand_earns_nothing(bool tampered)
    {
        using var online = new OnlineGame(service);
        var game = online.Game;
        var finger = new ScriptedInputSource();
        game.World.Input.Source = finger;
        online.Account.TryAutoLogin();
        await game.StepUntilAsync(() => online.Account.LoggedIn, "the device login");
        MainSceneObjects? built = null;
        MainScene.Register(game.World, TestSounds.Bank, objects => built = objects);
        game.World.Scenes.LoadScene(MainScene.Name);
        var scene = built!;
        var run = GameManager._Instance!;
        var screen = scene.Phases.GameOverUI!;
        game.RunFor(0.5f);

        scene.MainMenu.Start.Click();
        await game.StepUntilAsync(() => !run.RunTicketPending, "the service's start of the run");
        // The headless game plays faster than the clock: the service's clock moves on by more than the run lasts.
        service.Clock.Advance(TimeSpan.FromMinutes(10));
        ScriptedRuns.PlayOut(game.World, finger, scene.Recorder!, run, new Random(1), strikingFrames: 900, frame =>
        {
            if (tampered && frame == 600)
            {
                run.EnemiesKilled += 1;
            }
        });
        await game.StepUntilAsync(() => screen.targetOn, "the results");

        var replay = RunReplayer.Verify(RunRecordFormat.Write(scene.Recorder!.LastRecord!)).Result!;
        Assert.True(replay.Kills > 0, "the scripted run should kill something");
        var earned = (replay.Kills * 5) + (replay.BestCombo * 2) + ((int)MathF.Ceiling(replay.TimeOutside) / 10);
        earned += earned / 2;
        Assert.Equal(tampered ? "0" : earned.ToString(CultureInfo.InvariantCulture), screen.SoulsObtainedDisplay!.Text);
        var popUp = PopUpManager.Instance!.NormalTextElement!;
        Assert.Equal(tampered, popUp.SceneObject.ActiveSelf && popUp.DisplayText!.Text == Screens.GameOverManager.NotVerifiedText);
    }
}
