using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Platform.Adverts;
using Shirokage.Game.Screens;
using Shirokage.Game.Shop;

namespace Shirokage.Game.Content.GameOver;

/// <summary>
/// The results page: the title and the run's kind, the souls earned large in the accent, a grid of kills,
/// best kills, best combo and boldness, the dropped buff with its picture, the place of the remove-adverts
/// offer, and the retry and main-menu buttons. The page starts hidden and fades in when the results are in.
/// </summary>
public static class GameOverLayout
{
    public const string Title = "GAME OVER";
    public const string SoulsCaption = "SOULS EARNED";
    public const string KillsCaption = "KILLS";
    public const string BestKillsCaption = "BEST KILLS";
    public const string BestComboCaption = "BEST COMBO";
    public const string BoldnessCaption = "BOLDNESS";
    public const string BoldnessUnit = "seconds in the open";
    public const string NewBestText = "NEW BEST";
    public const string DropCaption = "DROP";
    public const string RetryText = "RETRY";
    public const string MainMenuText = "MAIN MENU";

    /// <summary>An advert every this many eligible game overs.</summary>
    public const int ShowAdAfter = 3;

    public static readonly Vector2 SoulsCentre = new(540, 1330);

    /// <summary>Centres of the grid's values: kills, best kills, best combo, boldness.</summary>
    public static readonly IReadOnlyList<Vector2> StatCentres = [new(300, 1150), new(780, 1150), new(300, 970), new(780, 970)];

    public static readonly Vector2 DropCentre = new(540, 740);
    /// <summary>
    /// Centred on y 740, the strip covers y 655 to 825 and x 110 to 970; the picture, the accent
    /// edge and the two drop labels are placed by hand to fall inside it, so move them together.
    /// </summary>
    public static readonly Vector2 DropSize = new(860, 170);
    public static readonly Vector2 DropImageCentre = new(200, 740);
    public static readonly Vector2 NoAdsCentre = new(540, 540);
    public static readonly Vector2 NoAdsSize = new(860, 120);
    /// <summary>
    /// Shared by both buttons. At 120 high, retry covers y 310 to 430 and main menu 160 to 280,
    /// which leaves 30 units between them; a taller button needs new centres.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(640, 120);
    public static readonly Vector2 RetryCentre = new(540, 370);
    public static readonly Vector2 MainMenuCentre = new(540, 220);

    /// <summary>
    /// The anchor handed to the widgets placed on the page, which makes their positions plain
    /// canvas coordinates.
    /// </summary>
    private static readonly Vector2 BottomLeft = Vector2.Zero;

    /// <summary>Builds the page under <paramref name="canvas"/>, its buttons wired to the screen's operations.</summary>
    public static GameOverWidgets Build(SceneObject canvas, MenuPalette palette, IVideoAdvertising? advertising, AdvertisingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentNullException.ThrowIfNull(settings);
        var group = MenuWidgets.ScreenRoot(canvas, "GameOverUI");
        // Hidden until the end-of-run steps have answered.
        group.Alpha = 0;
        var root = group.SceneObject;
        MenuWidgets.Band(root, "Veil", 960, 1920, palette.Black);

        MenuWidgets.Text(root, "Title", Title, BottomLeft, new Vector2(540, 1720), new Vector2(1000, 140), 110, palette.White, bold: true);
        MenuWidgets.Rectangle(root, "TitleRule", BottomLeft, new Vector2(540, 1625), new Vector2(220, 8), palette.Accent);
        MenuWidgets.Rectangle(root, "ConditionTag", BottomLeft, new Vector2(540, 1555), new Vector2(400, 66), palette.White.WithAlpha(0.12f));
        var condition = MenuWidgets.Text(root, "PlayCondition", GameOverManager.WithoutBuffsText, BottomLeft, new Vector2(540, 1555), new Vector2(400, 60), 38, palette.White.WithAlpha(0.85f));

        MenuWidgets.Text(root, "SoulsCaption", SoulsCaption, BottomLeft, SoulsCentre + new Vector2(0, 110), new Vector2(800, 50), 38, palette.White.WithAlpha(0.65f), bold: true);
        var souls = MenuWidgets.Text(root, "SoulsObtained", "0", BottomLeft, SoulsCentre, new Vector2(900, 200), 160, palette.Accent, bold: true);
        souls.SceneObject.AddComponent(new LabelPop { Label = souls, PopScale = 1.2f, PopSeconds = 0.25f });

        var kills = Stat(root, "Score", KillsCaption, StatCentres[0], palette);
        var best = Stat(root, "HighScore", BestKillsCaption, StatCentres[1], palette);
        var combo = Stat(root, "MaxCombo", BestComboCaption, StatCentres[2], palette);
        var boldness = Stat(root, "Boldness", BoldnessCaption, StatCentres[3], palette);
        MenuWidgets.Text(root, "BoldnessUnit", BoldnessUnit, BottomLeft, StatCentres[3] - new Vector2(0, 104), new Vector2(420, 36), 28, palette.White.WithAlpha(MenuPalette.DimText));
        var newBest = MenuWidgets.Text(root, "NewBest", NewBestText, BottomLeft, StatCentres[1] + new Vector2(0, 80), new Vector2(300, 40), 30, palette.AccentText, bold: true);
        newBest.SceneObject.SetActive(false);

        // The drop: a strip with the buff's picture on the left, shown only with a drop, and its name beside it.
        MenuWidgets.Rectangle(root, "DropPanel", BottomLeft, DropCentre, DropSize, palette.White.WithAlpha(0.08f));
        MenuWidgets.Rectangle(root, "DropEdge", BottomLeft, DropCentre - new Vector2((DropSize.X / 2) - 6, 0), new Vector2(12, DropSize.Y), palette.Accent);
        var dropImage = MenuWidgets.Rectangle(root, "ObtainedItemImage", BottomLeft, DropImageCentre, new Vector2(126, 126), palette.White);
        dropImage.Enabled = false;
        var dropCaption = MenuWidgets.Text(root, "DropCaption", DropCaption, BottomLeft, new Vector2(590, 785), new Vector2(560, 44), 32, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
        dropCaption.Alignment = TextAlignment.Left;
        var dropName = MenuWidgets.Text(root, "ObtainedItemText", GameOverManager.NoDropText, BottomLeft, new Vector2(590, 715), new Vector2(560, 80), 60, palette.White, bold: true);
        dropName.Alignment = TextAlignment.Left;

        // The remove-adverts offer fills this place with its own widgets.
        var noAds = UIRect.CreateChild(root, "NoAdsOffer", NoAdsCentre, NoAdsSize, BottomLeft).SceneObject;
        var offer = noAds.AddComponent(new AdsButtonElement());

        var retry = MenuWidgets.Button(root, "RetryButton", RetryText, BottomLeft, RetryCentre, ButtonSize, palette.AccentFace, palette.White, 60);
        var menu = MenuWidgets.Button(root, "MainMenuButton", MainMenuText, BottomLeft, MainMenuCentre, ButtonSize, palette.Black.WithAlpha(0.9f), palette.White, 50);
        var edge = UIRect.CreateChild(menu.SceneObject, "Edge", new Vector2(6, 0), new Vector2(12, ButtonSize.Y), new Vector2(0, 0.5f));
        edge.SceneObject.AddComponent(new Image { Color = palette.Accent, RaycastTarget = false });

        var screen = root.AddComponent(new GameOverManager
        {
            UIGroup = group,
            PlayCondition = condition,
            SoulsObtainedDisplay = souls,
            BoldnessDisplay = boldness,
            MaxComboDisplay = combo,
            ScoreDisplay = kills,
            HighScoreDisplay = best,
            obtainedItemText = dropName,
            obtainedItemImage = dropImage,
            ShowAdAfter = ShowAdAfter,
            NoAdsButton = offer,
            NewBestBadge = newBest,
            Advertising = advertising,
            AdvertisingGameId = settings.GameId,
        });
        retry.Clicked.AddListener(screen.TryAgain);
        menu.Clicked.AddListener(screen.BackToMainMenu);
        return new GameOverWidgets(screen, retry, menu, noAds);
    }

    /// <summary>A large value over its caption; answers the value's label.</summary>
    private static Label Stat(SceneObject root, string name, string caption, Vector2 centre, MenuPalette palette)
    {
        var value = MenuWidgets.Text(root, name + "Display", "0", BottomLeft, centre, new Vector2(420, 110), 96, palette.White, bold: true);
        MenuWidgets.Text(root, name + "Caption", caption, BottomLeft, centre - new Vector2(0, 72), new Vector2(420, 44), 32, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
        return value;
    }
}
