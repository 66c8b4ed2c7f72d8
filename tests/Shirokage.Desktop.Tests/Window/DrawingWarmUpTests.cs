using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>The frames after the first ready the scene's drawing off screen; nothing of it may show.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWarmUpTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-warm-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void The_frames_that_ready_the_drawing_show_only_the_empty_scene_and_then_say_it_is_readied()
    {
        var world = new GameWorld();
        var readied = new List<bool>();
        var shots = new[] { 2, 3, 4, 5, 8 }.ToDictionary(n => n, n => Path.Combine(folder, $"frame-{n}.png"));

        var result = RaylibHost.Run(world, new HostOptions
        {
            // Mid grey: a white speck, a dark shadow or a see-through triangle left behind would all show.
            SkyColor = new ColorRgba(0.5f, 0.5f, 0.5f),
            FixedFrameDelta = 1 / 60f,
            Audio = false,
            MaxFrames = 8,
            BeforeFrame = frame =>
            {
                readied.Add(frame.DrawingReadied);
                if (shots.TryGetValue((int)frame.Number, out var path))
                {
                    frame.SaveScreenshot(path);
                }
            },
        });

        Assert.Equal(8, result.Frames);
        // Frames 2 to 5 ready it; the last of them says so before its end, so frame 6 starts readied.
        Assert.Equal([false, false, false, false, false, true, true, true], readied);
        var settled = Screenshot.Load(shots[8]);
        foreach (var n in new[] { 2, 3, 4, 5 })
        {
            var shot = Screenshot.Load(shots[n]);
            var differing = 0;
            for (var y = 0; y < shot.Height; y++)
            {
                for (var x = 0; x < shot.Width; x++)
                {
                    if (!shot.At(x, y).Equals(settled.At(x, y)))
                    {
                        differing++;
                    }
                }
            }
            Assert.True(differing == 0, $"frame {n} differs from the settled frame in {differing} pixels");
        }
    }
    [WindowFact]
    public void The_frame_that_first_draws_text_from_atlases_made_meanwhile_readies_nothing_else()
    {
        var world = new GameWorld();
        world.Time.TargetFrameRate = 60;
        var canvas = Canvas.Create(world, "Canvas");
        var label = UIRect.CreateChild(canvas.SceneObject, "Text", new Vector2(540, 960), new Vector2(600, 80), Vector2.Zero).SceneObject
            .AddComponent(new Label { Text = "SPLASH", FontSize = 40, Color = ColorRgba.White });
        long textFrame = 0, readiedFrame = 0;

        RaylibHost.Run(world, new HostOptions
        {
            Audio = false,
            MaxFrames = 300,
            BeforeFrame = frame =>
            {
                // What the frame before did: laid the label out, or readied the drawing.
                textFrame = textFrame == 0 && label.DrawnFontSize > 0 ? frame.Number - 1 : textFrame;
                readiedFrame = readiedFrame == 0 && frame.DrawingReadied ? frame.Number - 1 : readiedFrame;
                if (textFrame > 0 && readiedFrame > 0)
                {
                    frame.Close();
                }
            },
        });

        // The first frame goes without text; the readying's four steps take four of the frames after it,
        // one more when the text's first frame falls among them (the driver compiles for text then).
        Assert.InRange(textFrame, 2, 299);
        Assert.Equal(textFrame <= 5 ? 6 : 5, readiedFrame);
    }
}
