using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shirokage.Backend.Hosting;
using Shirokage.Desktop.Embedded;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.EndToEnd;

namespace Shirokage.Desktop.Tests.GameOver;

/// <summary>A logged-in run ends against the embedded service, and the window draws what it answered: the souls and the dropped buff's picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineResultsWindowTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-online-results-").FullName;
    private readonly MovableClock clock = new();
    private RunningBackend service = null!;

    public async Task InitializeAsync()
    {
        // Every run drops a revive, so the picture on the results is known.
        var settings = GameService.EmbeddedSettings(folder);
        var title = JsonNode.Parse(File.ReadAllText(settings.TitleFilePath), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        title["DropTable"] = JsonNode.Parse($$"""[{ "FromWave": 0, "DropChancePercent": 100, "Items": [{ "ItemId": "{{BuffCatalogIds.Revive}}", "Weight": 1 }] }]""");
        var titleFile = Path.Combine(folder, "title.json");
        await File.WriteAllTextAsync(titleFile, title.ToJsonString());
        service = await BackendHost.StartAsync(new BackendSettings
        {
            Urls = settings.Urls,
            DatabasePath = settings.DatabasePath,
            TitleFilePath = titleFile,
            PasswordHashIterations = 1000,
            Time = clock,
            // The run's results are set by hand here, not played: the plausibility rule judges them.
            Verification = new() { Enabled = false },
        });
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public async Task The_results_show_the_souls_the_service_answered_and_the_dropped_buffs_picture()
    {
        var game = new WindowedMainScene();
        var world = game.World;
        PopUpLayout.Create(world);
        using var online = OnlineServices.Connect(world, service.Address, folder);
        var owner = new SceneObject(world, "AccountManager");
        var account = owner.AddComponent(new AccountManager());
        online.ConnectAccountManager(account);
        world.Spawn(owner);
        account.TryAutoLogin();
        await StepUntilAsync(world, () => account.LoggedIn);

        game.Scene.MainMenu.Start.Click();
        world.RunFor(0.5f);
        var run = GameManager._Instance!;
        run.ResetArena();
        run.EnemiesKilled = 8;
        run.HighestCombo = 3;
        run.ChangeLevel(5);
        // The service finds level 5 after a second of play implausible; a minute passes on its clock
        // once it has started the run.
        await StepUntilAsync(world, () => !run.RunTicketPending);
        clock.Advance(TimeSpan.FromMinutes(1));
        game.Scene.Player.Damaged(99, Vector3.UnitZ, null);
        var screen = game.Scene.GameOver!.Screen;
        await StepUntilAsync(world, () => screen.targetOn);

        var path = Path.Combine(folder, "online-results.png");
        // The results fade in once the fall has been seen.
        game.Run(new PointerScript().Idle(70), screenshotPath: path);
        var shot = Screenshot.Load(path);

        // 8 kills x 5 + combo 3 x 2 = 46, and half again for a clean run.
        Assert.Equal("69", screen.SoulsObtainedDisplay!.Text);
        Assert.Equal("Revive", screen.obtainedItemText!.Text);
        Assert.Equal(BuffContent.RevivePicture, screen.obtainedItemImage!.PictureId);
        var (sx, sy, sw, sh) = PointerScript.PixelsOf(screen.SoulsObtainedDisplay);
        Assert.True(CountAccent(shot, sx, sy, sw, sh) > 200, "the souls are drawn large in the accent");
        // The picture is the revive's token: a light rim and arrow round an accent spark, not a plain square.
        var (ix, iy, iw, ih) = PointerScript.PixelsOf(screen.obtainedItemImage);
        Assert.True(CountAccent(shot, ix, iy, iw, ih) > 20, "the token's accent spark");
        Assert.InRange(shot.BrightShare(ix, iy, iw, ih, threshold: 200), 0.05, 0.7);
        Assert.InRange(shot.BrightShare(ix, iy, iw, ih, threshold: 40), 0.1, 0.95);
        Assert.InRange(Bright(shot, screen.obtainedItemText), 0.02, 0.6);
    }

    private static double Bright(Screenshot shot, Component widget)
    {
        var (x, y, w, h) = PointerScript.PixelsOf(widget);
        return shot.BrightShare(x, y, w, h, threshold: 200);
    }

    private static int CountAccent(Screenshot shot, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var c = shot.At(i, j);
                count += c.R > 150 && c.G < 70 && c.B < 70 ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>Steps the game headless, between short real waits, until the service's answers have come in.</summary>
    private static async Task StepUntilAsync(Engine.GameWorld world, Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            world.Step(WindowedMainScene.FrameTime);
            await Task.Delay(5);
        }
        Assert.True(condition(), "the service did not answer in time");
    }
}
