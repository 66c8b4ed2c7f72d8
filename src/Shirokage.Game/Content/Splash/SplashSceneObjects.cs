using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;

namespace Shirokage.Game.Content.Splash;

/// <summary>What one load of the splash scene made: its controller and the widgets a player (or a test) presses or reads.</summary>
public sealed record SplashSceneObjects(
    SplashScreenController Controller,
    SplashLogoAnimation Logo,
    Button Skip,
    SceneObject LoginPanel,
    Button DeviceChoice,
    Button GoogleChoice,
    Image LoadingBar);
