using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Hud;

/// <summary>The HUD's screen component and the widgets a player (or a test) presses and reads.</summary>
public sealed record HudWidgets(
    GameplayUIManager Hud,
    Button Pause,
    SceneObject PausePanel,
    Button Continue,
    Button MainMenu,
    Label Banner,
    SceneObject BuffPanel);
