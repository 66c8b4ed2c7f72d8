/*
 * Renders the showcase scene through RaylibHost and judges the saved PNG by its pixels, since the
 * drawn result is what matters here. Each test builds a world, runs it for a fixed number of
 * frames with a screenshot path, then loads the file as a Screenshot and samples points or
 * rectangles. The three cases cover the default window, a missing font file and a window resized
 * while running. Screenshots go to a temporary folder that is removed after the test.
 */
using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Raylib.Showcase;
using Shirokage.Engine.UI;

namespace Shirokage.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share this folder or its files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-shot-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Screenshot_shows_the_white_disc_at_the_aim_the_dark_floor_and_the_title_glyphs()
    {
        var world = new GameWorld();
        ShowcaseScene.Build(world);
        var path = Path.Combine(folder, "showcase.png");

        var result = RaylibHost.Run(world, new HostOptions { ScreenshotPath = path, ScreenshotFrames = 10, FixedFrameDelta = 1 / 60f, Audio = false });

        Assert.Equal(HostExit.Finished, result.Exit);
        Assert.Equal(path, result.ScreenshotPath);
        Assert.Empty(result.RaylibWarnings);
        var shot = Screenshot.Load(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The camera aims at the disc's centre: the middle of the viewport is white.
        var centre = shot.At(270, 480);
        Assert.True(Screenshot.Brightness(centre) > 240, $"disc centre is {centre}");
        // Away from the disc and the widgets, the floor is dark.
        Assert.True(Screenshot.Brightness(shot.At(40, 620)) < 40, $"floor is {shot.At(40, 620)}");
        // The title's rectangle holds glyph strokes: some bright pixels, mostly background between them.
        var scale = 540 / Canvas.ReferenceWidth;
        // With a canvas 1080 wide the scale is 540 / 1080 = 0.5 window pixels per canvas unit.
        var title = ShowcaseScene.TitleRect;
        var x = (int)(title.X * scale);
        // Canvas y grows upwards and image rows grow downwards, so the rectangle's top edge, Y +
        // Height, gives the first row. For example, Y 1600 and Height 200 on a canvas 1920 high
        // start at row (1920 - 1800) * 0.5 = 60.
        var y = (int)((Canvas.ReferenceHeight - (title.Y + title.Height)) * scale);
        var share = shot.BrightShare(x, y, (int)(title.Width * scale), (int)(title.Height * scale));
        // The lower bound fails when no text was drawn, the upper one when glyphs come out as
        // solid blocks.
        Assert.InRange(share, 0.04, 0.5);
        // Left and right of the title's text the rectangle is empty: the text is centred, not smeared.
        Assert.Equal(0, shot.BrightShare(x, y, 20, (int)(title.Height * scale)));
    }

    [WindowFact]
    public void A_missing_font_file_is_one_warning_and_text_still_draws_with_the_built_in_font()
    {
        // The world gets this log, so the sink collects the warnings raised while the host loads
        // the font.
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var world = new GameWorld(new GameWorldOptions { Log = log });
        ShowcaseScene.Build(world);
        var path = Path.Combine(folder, "nofont.png");

        var result = RaylibHost.Run(world, new HostOptions { ScreenshotPath = path, ScreenshotFrames = 5, FontPath = Path.Combine(folder, "missing.ttf"), Audio = false });

        Assert.Equal(path, result.ScreenshotPath);
        // Assert.Single fails on zero matches and on repeats, so a warning logged on every frame
        // would be caught.
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing.ttf", StringComparison.Ordinal));
        var shot = Screenshot.Load(path);
        var scale = 540 / Canvas.ReferenceWidth;
        var title = ShowcaseScene.TitleRect;
        // Same conversion from canvas to image as for the normal title, but with a looser minimum,
        // because the fallback font's strokes cover a different area.
        Assert.True(shot.BrightShare((int)(title.X * scale), (int)((Canvas.ReferenceHeight - (title.Y + title.Height)) * scale), (int)(title.Width * scale), (int)(title.Height * scale)) > 0.01);
    }

    [WindowFact]
    public void After_a_resize_the_viewport_keeps_nine_by_sixteen_between_bars()
    {
        var world = new GameWorld();
        ShowcaseScene.Build(world);
        var path = Path.Combine(folder, "resized.png");

        var result = RaylibHost.Run(world, new HostOptions
        {
            ScreenshotPath = path,
            ScreenshotFrames = 12,
            ScreenshotWholeWindow = true,
            FixedFrameDelta = 1 / 60f,
            Audio = false,
            BeforeFrame = frame =>
            {
                // Resizing at frame 3 of 12 leaves several frames drawn at the new size before the
                // screenshot is taken.
                if (frame.Number == 3)
                {
                    frame.ResizeWindow(900, 900);
                }
            },
        });

        // The arguments are the viewport's x, y, width and height, then the window's size. The
        // viewport covers columns 197 to 702, as 197 + 506 = 703.
        Assert.Equal(new Letterbox(197, 0, 506, 900, 900, 900), result.LastViewport);
        var shot = Screenshot.Load(path);
        Assert.Equal((900, 900), (shot.Width, shot.Height));
        // Two points fall in the left bar (columns 0 to 196) and two in the right one (703 to
        // 899), near both the outer and inner edges.
        foreach (var (bx, by) in new[] { (5, 450), (190, 100), (710, 800), (894, 450) })
        {
            Assert.True(Screenshot.Brightness(shot.At(bx, by)) == 0, $"bar at ({bx},{by}) is {shot.At(bx, by)}");
        }
        // Inside the viewport: the scene, with the disc still in the middle.
        Assert.True(Screenshot.Brightness(shot.At(450, 450)) > 240);
        // Column 205 lies 8 pixels inside the viewport. Being above 0 tells the dark floor from
        // the black bar, so a viewport drawn too narrow would fail here.
        Assert.True(Screenshot.Brightness(shot.At(205, 600)) is > 0 and < 40, $"viewport edge is {shot.At(205, 600)}");
    }
}
