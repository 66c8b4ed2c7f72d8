using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Game.Content.Splash;

/// <summary>
/// The scene "SplashScreen", loaded first and again after a sign-out: the services that live for the
/// whole game (pop-ups, the account manager on the game's service; a later copy removes itself), then
/// the splash over everything: the logo with its skip, the login panel and the loading bar.
/// </summary>
public static class SplashScene
{
    public const string Name = SplashScreenController.SceneName;

    /// <summary>Above the game's screens, below the pop-ups.</summary>
    public const int CanvasSortOrder = 500;

    public const string Tagline = "Hide in the light. Strike from the dark.";
    public const string SkipHint = "Tap to skip";
    public const string LoginHeading = "How do you want to play?";
    public const string DeviceChoiceText = "PLAY ON THIS DEVICE";
    public const string GoogleChoiceText = "SIGN IN WITH GOOGLE";
    public const string LoginNote = "Your souls, buffs and scores are kept on the game service.";
    public const string LoadingText = "LOADING";

    public static readonly Vector2 ChoiceSize = new(720, 130);

    /// <summary>Centres of the device and the Google choice in canvas units (y up).</summary>
    public static readonly Vector2 DeviceChoiceCentre = new(540, 700);
    public static readonly Vector2 GoogleChoiceCentre = new(540, 530);

    /// <summary>The loading bar's centre and size in canvas units.</summary>
    public static readonly Vector2 BarCentre = new(540, 560);
    public static readonly Vector2 BarSize = new(720, 28);

    /// <summary>Where the logo's name sits (its centre, canvas units).</summary>
    public static readonly Vector2 TitleCentre = new(540, 1300);

    /// <summary>
    /// Registers the scene; load it with <c>world.Scenes.LoadScene(SplashScene.Name)</c>.
    /// <paramref name="connectAccount"/> gives the account manager its backend and sign-in before it is
    /// created (<see cref="OnlineServices.ConnectAccountManager"/>); without it (no service could be
    /// started) every login fails and the game plays offline.
    /// </summary>
    public static void Register(GameWorld world, Action<AccountManager>? connectAccount, Action<SplashSceneObjects>? built = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, (w, _) =>
        {
            var objects = Build(w, connectAccount);
            built?.Invoke(objects);
        });
    }

    public static SplashSceneObjects Build(GameWorld world, Action<AccountManager>? connectAccount)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = MenuPalette.From(new ColorDeterminerSystem());

        PopUpLayout.Create(world);
        var accountObject = new SceneObject(world, "AccountManager");
        var account = accountObject.AddComponent(new AccountManager());
        // The backend and sign-in are handed over before its creation hook runs, which configures sign-in.
        connectAccount?.Invoke(account);
        world.Spawn(accountObject);

        var canvasObject = new SceneObject(world, "SplashCanvas");
        canvasObject.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        var main = MenuWidgets.ScreenRoot(canvasObject, "MainGroup");
        var root = main.SceneObject;
        // Opaque, so the game loading beneath shows only once the splash fades; it also keeps the pointer.
        root.AddComponent(new Image { Color = palette.Black });

        var skip = UIRect.CreateChild(root, "Skip", Vector2.Zero, Vector2.Zero);
        skip.Stretch();
        var skipButton = skip.SceneObject.AddComponent(new Button { TargetGraphic = skip.SceneObject.AddComponent(new Image { Color = palette.Black.WithAlpha(0) }) });

        var logoObject = root.CreateChild("Logo");
        logoObject.AddComponent(new UIRect()).Stretch();
        var animator = logoObject.AddComponent(new AnimationController());
        var title = MenuWidgets.Text(logoObject, "Title", MainMenuLayout.Title, Vector2.Zero, TitleCentre, new Vector2(1000, 200), 176, palette.White, bold: true);
        var stroke = MenuWidgets.Rectangle(logoObject, "Stroke", Vector2.Zero, TitleCentre - new Vector2(0, 130), new Vector2(SplashLogoAnimation.StrokeWidth, 12), palette.Accent);
        var tagline = MenuWidgets.Text(logoObject, "Tagline", Tagline, Vector2.Zero, TitleCentre - new Vector2(0, 210), new Vector2(1000, 70), 42, palette.White.WithAlpha(0.8f));
        var hint = MenuWidgets.Text(logoObject, "SkipHint", SkipHint, Vector2.Zero, new Vector2(540, 150), new Vector2(800, 60), 34, palette.White.WithAlpha(MenuPalette.DimText));
        var logo = logoObject.AddComponent(new SplashLogoAnimation { Animator = animator, Stroke = stroke, Title = title, Tagline = tagline, SkipHint = hint });

        var panel = root.CreateChild("LoginPanel");
        panel.AddComponent(new UIRect()).Stretch();
        MenuWidgets.Text(panel, "Heading", LoginHeading, Vector2.Zero, new Vector2(540, 860), new Vector2(1000, 80), 50, palette.White, bold: true);
        var device = MenuWidgets.Button(panel, "DeviceChoice", DeviceChoiceText, Vector2.Zero, DeviceChoiceCentre, ChoiceSize, palette.AccentFace, palette.White, 52);
        var google = MenuWidgets.Button(panel, "GoogleChoice", GoogleChoiceText, Vector2.Zero, GoogleChoiceCentre, ChoiceSize, palette.White, palette.Black, 52);
        MenuWidgets.Text(panel, "Note", LoginNote, Vector2.Zero, new Vector2(540, 400), new Vector2(900, 110), 34, palette.White.WithAlpha(MenuPalette.DimText));

        var barContainer = root.CreateChild("LoadingBar");
        barContainer.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, AnchoredPosition = BarCentre, SizeDelta = BarSize + new Vector2(12, 12) });
        barContainer.AddComponent(new Image { Color = palette.White.WithAlpha(0.85f), RaycastTarget = false });
        MenuWidgets.Rectangle(barContainer, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, BarSize, palette.Black);
        // The fill's parent is the container, which is shown and hidden as a whole.
        var fill = MenuWidgets.Rectangle(barContainer, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, BarSize, palette.Accent);
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0;
        MenuWidgets.Text(barContainer, "Label", LoadingText, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 60), 36, palette.White.WithAlpha(0.7f), bold: true);

        var controller = new SceneObject(world, "SplashScreenController").AddComponent(new SplashScreenController
        {
            LoadingBarTransform = fill,
            SplashScreenAnimator = animator,
            MainGroup = main,
            AllowOfflinePlay = true,
            LoginPanel = panel,
        });
        logo.Finished = controller.SplashFinished;
        skipButton.Clicked.AddListener(controller.SkipLogo);
        device.Clicked.AddListener(controller.AutoLogin);
        google.Clicked.AddListener(() => controller.GoogleLogin(true));

        world.Spawn(canvasObject);
        world.Spawn(controller.SceneObject);
        return new SplashSceneObjects(controller, logo, skipButton, panel, device, google, fill);
    }
}
