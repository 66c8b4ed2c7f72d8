using System.Numerics;

namespace Shirokage.Game.Content.Scenes;

/// <summary>
/// Where each phase's camera stands. The arena is 30 x 30 round the origin and the view is portrait, so
/// the play camera looks almost straight down from high up: within the rig's clamps it reaches every
/// edge of the floor. The menus look at the arena from the south at a lower angle, a calmer picture
/// behind their text.
/// </summary>
public static class MainSceneCameras
{
    public const string MainMenu = "MainMenuCamera";
    public const string Gameplay = "GameplayCamera";
    public const string Leaderboard = "LeaderboardCamera";
    public const string Weapon = "WeaponCamera";
    public const string Shop = "ShopCamera";

    /// <summary>Offset of the play rig from the fighter: high, a little behind, so it looks down about 78 degrees.</summary>
    public static readonly Vector3 RigOffset = new(0, 21, -4.5f);

    public const float FieldOfView = 60;

    /// <summary>
    /// The play camera's aim, raised so that the fighter stands in the middle of the arena's part of the
    /// picture, below the HUD's band, instead of in the middle of the whole picture.
    /// </summary>
    public static float PlayAimLiftDegrees => MathF.Atan(Hud.HudLayout.BandHeight / Engine.UI.Canvas.ReferenceHeight * MathF.Tan(FieldOfView * MathF.PI / 360)) * 180 / MathF.PI;

    /// <summary>The menus: the arena from the south, the fighter on its disc in the clear band between title and buttons.</summary>
    public static readonly (Vector3 Position, Vector3 LookAt) MainMenuView = (new Vector3(0, 26, -27), new Vector3(0, 0, -7));

    /// <summary>The leaderboard: low over the floor, the fighter small in the distance.</summary>
    public static readonly (Vector3 Position, Vector3 LookAt) LeaderboardView = (new Vector3(-9, 7, -20), new Vector3(0, 0, -2));

    /// <summary>
    /// The weapon panel: close on the fighter at the start, from the front, so the blade in hand reads; aimed
    /// at its feet, so the fighter stands in the upper half, clear of the weapon rows below.
    /// </summary>
    public static readonly (Vector3 Position, Vector3 LookAt) WeaponView = (new Vector3(1.6f, 3.6f, 1.5f), new Vector3(0, 0, -4));

    /// <summary>The buff shop: the fighter and its starting disc from the side.</summary>
    public static readonly (Vector3 Position, Vector3 LookAt) ShopView = (new Vector3(7, 9, -12), new Vector3(0, 1, -4));
}
