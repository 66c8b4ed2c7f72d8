using Shirokage.Engine.UI;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Settings;

/// <summary>The settings overlay and the widgets a player (or a test) presses.</summary>
public sealed record SettingsWidgets(SettingUIManager Overlay, Dropdown FrameRate, SoundSwitchWidget Sound, Button LinkGoogle, Button SignOut, Button Close);
