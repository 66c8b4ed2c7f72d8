using Shirokage.Desktop.Embedded;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Scenes;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Desktop.Tests.Startup;

/// <summary>The main scene is built only once the window has readied its drawing (headless, a frame at a time).</summary>
[Collection(Window.WindowCollection.Name)]
public sealed class MainSceneReadinessTests : IDisposable
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("shirokage-ready-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public void The_main_scene_waits_for_the_drawing_to_be_readied_and_is_built_the_frame_it_is()
    {
        RegisteredInstances.Clear();
        var readied = false;
        // No service: the login fails and the game plays offline; only the scene's readiness matters here.
        using var game = DesktopGame.Start(dataFolder, new Log(), seed: 18, server: null, titleId: BackendTitle.DefaultId,
            openService: () => Task.FromException<GameService>(new InvalidOperationException("no service in this test")), soundCache: Path.Combine(dataFolder, "cache"));
        game.DrawingReadied = () => readied;
        Assert.True(SpinWait.SpinUntil(() => game.Sounds.IsReady && MainScenePictures.IsReady(MainScenePictures.ScenePalette), TimeSpan.FromSeconds(60)), "the sounds and pictures were not made");

        var load = game.World.Scenes.LoadSceneAsync(MainScene.Name, SceneLoadMode.Additive);
        for (var frame = 0; frame < 10; frame++)
        {
            game.World.Step(1 / 60f);
        }
        Assert.Null(game.World.Scenes.GetScene(MainScene.Name));
        Assert.InRange(load.Progress, 0.85f, 0.8999f);

        readied = true;
        game.World.Step(1 / 60f);
        game.World.Step(1 / 60f);
        Assert.True(load.IsDone);
        Assert.NotNull(game.World.Scenes.GetScene(MainScene.Name));
    }
}
