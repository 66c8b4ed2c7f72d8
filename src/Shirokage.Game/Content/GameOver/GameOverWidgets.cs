using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.GameOver;

/// <summary>The game-over screen's component, its two buttons and the place kept for the remove-adverts offer.</summary>
public sealed record GameOverWidgets(GameOverManager Screen, Button Retry, Button MainMenu, SceneObject NoAdsSlot);
