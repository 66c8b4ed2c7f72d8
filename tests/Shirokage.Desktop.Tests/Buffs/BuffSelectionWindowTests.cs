using System.Numerics;
using Raylib_cs;
using Shirokage.Desktop.Tests.Features;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Run;
using static Shirokage.Game.Run.BuffDatabase;

namespace Shirokage.Desktop.Tests.Buffs;

/// <summary>The buff selection screen in the real window, reached and used with the mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class BuffSelectionWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-buffs-shot-").FullName;
    private readonly WindowedMainScene game = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static bool IsAccent(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    private static bool IsLight(Color c) => Screenshot.Brightness(c) > 200;

    /// <summary>The middle of the n-th shown row (0 on top), in canvas units.</summary>
    private static float RowCentreY(int n) => BuffSelectLayout.PanelTop - (BuffSelectLayout.RowSize.Y / 2) - (n * (BuffSelectLayout.RowSize.Y + 24));

    private static Color At(Screenshot shot, float canvasX, float canvasY)
    {
        var p = PointerScript.FromCanvas(new Vector2(canvasX, canvasY));
        return shot.At((int)p.X, (int)p.Y);
    }

    /// <summary>Pixels in a square of the given half size (window pixels) round a canvas point that match.</summary>
    private static int Count(Screenshot shot, float canvasX, float canvasY, int half, Func<Color, bool> match)
    {
        var p = PointerScript.FromCanvas(new Vector2(canvasX, canvasY));
        var count = 0;
        for (var y = (int)p.Y - half; y < (int)p.Y + half; y++)
        {
            for (var x = (int)p.X - half; x < (int)p.X + half; x++)
            {
                count += match(shot.At(x, y)) ? 1 : 0;
            }
        }
        return count;
    }

    [WindowFact]
    public void With_two_kinds_owned_and_one_chosen_the_rows_show_picture_name_count_and_the_choice()
    {
        var run = GameManager._Instance!;
        run.BuffsList.Single(b => b.BuffType == BuffType.DoubleDamage).BuffCount = 2;
        run.BuffsList.Single(b => b.BuffType == BuffType.Retry).BuffCount = 1;
        var rowLeft = 540 - (BuffSelectLayout.RowSize.X / 2);
        var script = new PointerScript()
            .Idle(20)
            .Click(PointerScript.CentreOf(Engine.UI.UIRect.Of(game.Scene.MainMenu.Start.SceneObject)))
            .Idle(30)
            .Click(PointerScript.FromCanvas(new Vector2(540, RowCentreY(0))))
            .Idle(30);
        var path = Path.Combine(folder, "buffs.png");

        RaylibHost.Run(game.World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            ScreenshotPath = path,
            ScreenshotFrames = script.Frames,
            FixedFrameDelta = WindowedMainScene.FrameTime,
            Audio = false,
        });
        if (Environment.GetEnvironmentVariable("SHIROKAGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, "buffs.png"), overwrite: true);
        }
        var shot = Screenshot.Load(path);

        var selection = game.Scene.Phases.BuffUI!;
        Assert.Equal(GamePhaseController.Phase.BuffSelection, game.Scene.Phases.currPhase);
        Assert.Equal("1/2", selection.BuffCountDisplay!.Text);
        // The health buff is not owned: the double damage is the top row, the revive the second.
        foreach (var (n, chosen) in new[] { (0, true), (1, false) })
        {
            var y = RowCentreY(n);
            Assert.Equal(chosen, IsAccent(At(shot, rowLeft + 6, y)));
            Assert.Equal(chosen, IsAccent(At(shot, rowLeft + BuffSelectLayout.BoxX, y)));
            // The box's light frame shows either way.
            Assert.True(IsLight(At(shot, rowLeft + BuffSelectLayout.BoxX - (BuffSelectLayout.BoxSize / 2) + 3, y)), $"row {n} box frame");
            // The picture: a light rim round its token; the name in light glyphs; the card's ink between.
            Assert.True(IsLight(At(shot, rowLeft + BuffSelectLayout.PictureX, y + (BuffSelectLayout.PictureSize * 0.45f))), $"row {n} picture rim");
            Assert.InRange(shot.BrightShareAround(rowLeft + 420, y, 230, 40), 0.04, 0.6);
            Assert.True(Count(shot, rowLeft + 700, y, 12, IsLight) > 10, $"row {n} count");
            Assert.True(Screenshot.Brightness(At(shot, rowLeft + 300, y + 70)) < 40, $"row {n} card");
        }
        // Double damage: light crossed blades with accent hilts; revive: an accent spark in a light arrow.
        Assert.True(IsLight(At(shot, rowLeft + BuffSelectLayout.PictureX, RowCentreY(0))));
        Assert.True(Count(shot, rowLeft + BuffSelectLayout.PictureX, RowCentreY(0), 32, IsAccent) > 20);
        Assert.True(IsAccent(At(shot, rowLeft + BuffSelectLayout.PictureX, RowCentreY(1))));
        // Below the rows nothing: no third row is drawn.
        Assert.True(Count(shot, 540, RowCentreY(2), 30, IsLight) == 0);
        // The count and the accent start button.
        Assert.InRange(shot.BrightShareAround(BuffSelectLayout.CountCentre.X, BuffSelectLayout.CountCentre.Y, 100, 50), 0.05, 0.7);
        Assert.True(IsAccent(At(shot, BuffSelectLayout.StartCentre.X - 280, BuffSelectLayout.StartCentre.Y)));
        Assert.Equal(255, shot.MinimumAlpha());
    }
}

internal static class ShotAround
{
    /// <summary>Share of bright pixels in a canvas rectangle given by its centre and half sizes in canvas units.</summary>
    public static double BrightShareAround(this Screenshot shot, float canvasX, float canvasY, float halfWidth, float halfHeight)
    {
        var topLeft = PointerScript.FromCanvas(new Vector2(canvasX - halfWidth, canvasY + halfHeight));
        var scale = PointerScript.WindowWidth / Engine.UI.Canvas.ReferenceWidth;
        return shot.BrightShare((int)topLeft.X, (int)topLeft.Y, (int)(2 * halfWidth * scale), (int)(2 * halfHeight * scale), threshold: 200);
    }
}
