using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Replays;

/// <summary>
/// The bar a watched replay shows at the foot of the screen: pause or play, 1x, 2x, 4x, back, and the time.
/// Nothing on it takes the pointer from the replay's own widgets: the replayed clicks must reach the HUD
/// beneath as they did in the run, so the viewer tests its buttons against the window's own pointer.
/// </summary>
public sealed record ReplayControls(SceneObject Root, Image Pause, Label PauseText, IReadOnlyList<(int Speed, Image Button)> Speeds, Image Back, Label Time)
{
    public const string PauseLabel = "II";
    public const string PlayText = "PLAY";
    public const string EndText = "END";
    public const string BackText = "BACK";
    public const string Caption = "REPLAY";

    private static readonly Vector2 BottomLeft = Vector2.Zero;

    /// <summary>Where the 1x, 2x and 4x buttons sit on the canvas.</summary>
    public static IReadOnlyList<Vector2> SpeedCentres { get; } = [new(320, 85), new(490, 85), new(660, 85)];

    public static ReplayControls Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var root = MenuWidgets.ScreenRoot(canvas, "ReplayControls").SceneObject;
        MenuWidgets.Band(root, "Bar", 110, 220, palette.Black.WithAlpha(0.88f));
        MenuWidgets.Rectangle(root, "BarRule", BottomLeft, new Vector2(540, 220), new Vector2(1080, 6), palette.Accent);
        MenuWidgets.Text(root, "Caption", Caption, BottomLeft, new Vector2(150, 180), new Vector2(260, 40), 30, palette.Accent, bold: true);
        var time = MenuWidgets.Text(root, "Time", "0.0 / 0.0 s", BottomLeft, new Vector2(760, 180), new Vector2(560, 40), 30, palette.White.WithAlpha(0.8f));
        var (pause, pauseText) = Key(root, "Pause", PauseLabel, new Vector2(120, 85), new Vector2(170, 100), palette);
        var speeds = new List<(int, Image)>();
        var paces = new[] { 1, 2, 4 };
        for (var i = 0; i < paces.Length; i++)
        {
            speeds.Add((paces[i], Key(root, $"Speed{paces[i]}", $"{paces[i]}x", SpeedCentres[i], new Vector2(150, 100), palette).Button));
        }
        var (back, _) = Key(root, "Back", BackText, new Vector2(910, 85), new Vector2(260, 100), palette);
        return new ReplayControls(root, pause, pauseText, speeds, back, time);
    }

    private static (Image Button, Label Text) Key(SceneObject parent, string name, string text, Vector2 centre, Vector2 size, MenuPalette palette)
    {
        var button = MenuWidgets.Rectangle(parent, name, BottomLeft, centre, size, palette.White.WithAlpha(0.14f));
        var label = UIRect.CreateChild(button.SceneObject, "Label", Vector2.Zero, Vector2.Zero);
        label.Stretch();
        var caption = label.SceneObject.AddComponent(new Label { Text = text, FontSize = 44, Color = palette.White, Bold = true });
        return (button, caption);
    }
}
