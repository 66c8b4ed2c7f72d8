using System.Numerics;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Desktop.Tests.SpecialShop;

[Collection(WindowCollection.Name)]
public sealed class NoAdsGameOverWindowTests : IDisposable
{
    private const int SettleFrames = 30;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-noads-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public async Task After_noads_is_bought_by_clicks_a_game_over_that_would_show_an_advert_shows_none()
    {
        await using var game = await OnlineWindowGame.StartAsync("USD");
        var screen = game.Scene.Phases.GameOverUI!;
        var adverts = HouseAdvertService.Instance!;

        // A game over that is due an advert shows one while the player has adverts.
        await DieAsync(game, screen);
        await game.StepUntilAsync(() => adverts.AdvertsShown == 1, "the advert of the first game over");
        game.World.RunFor(adverts.ShowSeconds + 0.2f);
        adverts.Close();
        Assert.True(screen.NoAdsButton!.SceneObject.ActiveSelf, "the game-over screen does not offer the removal of adverts");
        Assert.Equal("$2.49", screen.NoAdsButton.PriceText!.Text);

        // The offer on the results is bought by clicks: its price button, then Buy on the store's sheet.
        var sheet = game.Online.Store.Sheet!;
        var script = new PointerScript().Idle(SettleFrames).Click(PointerScript.CentreOf(UIRect.Of(screen.NoAdsButton.theButton!.SceneObject))).Idle(6)
            .Click(PointerScript.CentreOf(UIRect.Of(sheet.BuyButton!.SceneObject))).Idle(600);
        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            FixedFrameDelta = 1f / 60,
            Audio = false,
            BeforeFrame = frame =>
            {
                if (GameManager._Instance!.AdFree)
                {
                    frame.Close();
                }
            },
        });
        Assert.True(GameManager._Instance!.AdFree, "the purchase did not make the player ad-free");
        PopUpManager.Instance!.NormalTextElement!.EndElement();
        PopUpManager.Instance.RemoveAllBlocker();

        // The next game over is due an advert too, and shows none; the offer is gone from the results.
        screen.BackToMainMenu();
        game.World.RunFor(0.5f);
        await DieAsync(game, screen);
        var path = Path.Combine(folder, "results.png");
        var shot = RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = new PointerScript().Idle(150).Build(),
            MaxFrames = 150,
            ScreenshotPath = path,
            ScreenshotFrames = 150,
            FixedFrameDelta = 1f / 60,
            Audio = false,
        });
        Assert.Equal(path, shot.ScreenshotPath);

        Assert.Equal(1, adverts.AdvertsShown);
        Assert.False(adverts.IsShowing);
        Assert.False(screen.NoAdsButton.SceneObject.ActiveSelf, "the ad-free player is still offered the removal of adverts");
        // Nothing covers the results: the retry button is drawn in the accent.
        var picture = Screenshot.Load(path);
        var (x, y, w, h) = PointerScript.PixelsOf(game.Scene.GameOver!.Retry, margin: 6);
        var accent = 0;
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                var c = picture.At(i, j);
                accent += c.R > 150 && c.G < 80 && c.B < 80 ? 1 : 0;
            }
        }
        Assert.True(accent > w * h / 2, "the results are covered");
    }

    /// <summary>Starts a run from the menu and lets the fighter fall at once, due an advert at this game over.</summary>
    private static async Task DieAsync(OnlineWindowGame game, GameOverManager screen)
    {
        screen.AdsDisplayCounter = 1;
        game.Scene.MainMenu.Start.Click();
        game.World.RunFor(0.5f);
        GameManager._Instance!.ResetArena();
        game.Scene.Player.Damaged(99, Vector3.UnitZ, null);
        await game.StepUntilAsync(() => screen.targetOn, "the game-over screen");
    }
}
