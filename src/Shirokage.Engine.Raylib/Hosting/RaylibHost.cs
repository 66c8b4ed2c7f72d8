using System.Diagnostics;
using Raylib_cs;
using Shirokage.Engine.Raylib.Audio;
using Shirokage.Engine.Raylib.Drawing;
using Shirokage.Engine.Raylib.Input;
using Shirokage.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>
/// Runs a game in a native window: steps it every frame with the real frame time, draws the 3D scene and
/// the canvas into a render texture the size of the letterboxed 9:16 viewport, places that in the window
/// with bars, feeds the input model, streams the mix to the sound device and paces the frames. Every
/// raylib call happens on the one thread the window lives on; one window at a time per process.
/// </summary>
public static class RaylibHost
{
    private static readonly Lock WindowGate = new();

    /// <summary>A display to open a window on: without one, creating the window would crash the process.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The shipped font, next to the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    /// <summary>Where pictures named by id are looked up.</summary>
    public static string PicturesFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Pictures");

    /// <summary>Opens the window on a thread of its own, runs the game until the window closes, and answers how it ended.</summary>
    public static HostResult Run(GameWorld world, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new HostOptions();
        if (!HasDisplay)
        {
            world.Log.Error("No display: set DISPLAY (X11) or WAYLAND_DISPLAY to open the game's window.");
            return new HostResult(HostExit.NoDisplay, 0, false, Letterbox.Fit(options.Width, options.Height), null);
        }
        HostResult? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                lock (WindowGate)
                {
                    using var session = new WindowSession(world, options);
                    result = session.Run();
                }
            }
#pragma warning disable CA1031 // The window thread's fault is handed to the caller, whatever it is.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                failure = ex;
            }
        })
        {
            Name = "Shirokage window",
            IsBackground = false,
        };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("The game's window failed.", failure);
        }
        return result!;
    }

    /// <summary>One window's life, from opening to closing, on the calling thread.</summary>
    private sealed class WindowSession : IDisposable
    {
        private readonly GameWorld world;
        private readonly HostOptions options;
        private readonly HostFrame frame = new();
        private readonly AudioOutput audio = new();
        private readonly MeshCache meshes;
        private readonly FontLibrary fonts;
        private readonly PictureLibrary pictures;
        private readonly Action? previousDraw;
        private readonly Engine.Input.IInputSource? previousInput;
        private LitShader? shader;
        private SceneDrawer? scene;
        private CanvasDrawer? canvas;
        private RenderTexture2D target;
        private RenderTexture2D windowTarget;
        private Letterbox viewport;
        private bool windowOpen;
        private int appliedFrameRate = int.MinValue;
        private int appliedVSync = -1;
        private string? screenshotWritten;
        private long frames;

        public WindowSession(GameWorld world, HostOptions options)
        {
            this.world = world;
            this.options = options;
            meshes = new MeshCache(world.Log);
            fonts = new FontLibrary(options.FontPath ?? DefaultFontPath, new GlyphSet(options.ExtraGlyphs), world.Log);
            pictures = new PictureLibrary(PicturesFolder, world.Log);
            previousDraw = world.Loop.Draw;
            previousInput = world.Input.Source;
        }

        public HostResult Run()
        {
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (world.Time.VSyncCount > 0 ? ConfigFlags.VSyncHint : 0));
            RL.InitWindow(options.Width, options.Height, options.Title);
            windowOpen = true;
            if (!RL.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be created.");
            }
            RL.SetExitKey(KeyboardKey.Null);
            shader = new LitShader();
            if (!shader.Valid)
            {
                world.Log.Warning("The lighting shader did not compile; the scene is drawn unlit.");
            }
            scene = new SceneDrawer(meshes, shader);
            canvas = new CanvasDrawer(fonts, pictures);
            if (options.Audio)
            {
                audio.Open(world.Log);
            }
            viewport = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
            world.Input.Source = new RaylibInputSource(options.Pointer ?? new RaylibPointerDevice(), () => viewport, readKeyboard: true);
            world.Loop.Draw = DrawFrame;

            var exit = HostExit.Closed;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            while (true)
            {
                if (RL.WindowShouldClose())
                {
                    exit = HostExit.Closed;
                    break;
                }
                frames++;
                frame.Number = frames;
                frame.Viewport = viewport;
                frame.RequestedSize = null;
                options.BeforeFrame?.Invoke(frame);
                if (frame.RequestedSize is { } size)
                {
                    RL.SetWindowSize(size.Width, size.Height);
                }
                ApplyPacing();
                viewport = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
                var now = clock.Elapsed.TotalSeconds;
                var delta = options.FixedFrameDelta ?? (float)(frames == 1 ? 0 : now - last);
                last = now;
                world.Step(delta);
                audio.Feed(world.Audio);
                if (screenshotWritten is not null || frame.CloseRequested || frames >= options.MaxFrames)
                {
                    exit = HostExit.Finished;
                    break;
                }
            }
            return new HostResult(exit, frames, audio.IsReady, viewport, screenshotWritten);
        }

        private void ApplyPacing()
        {
            var rate = world.Time.TargetFrameRate;
            if (rate != appliedFrameRate)
            {
                RL.SetTargetFPS(rate > 0 ? rate : 0);
                appliedFrameRate = rate;
            }
            var vsync = world.Time.VSyncCount > 0 ? 1 : 0;
            if (vsync != appliedVSync)
            {
                if (vsync == 1)
                {
                    RL.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    RL.ClearWindowState(ConfigFlags.VSyncHint);
                }
                appliedVSync = vsync;
            }
        }

        /// <summary>The loop's draw step: scene and canvas into the viewport's texture, then the texture into the window.</summary>
        private void DrawFrame()
        {
            meshes.BeginFrame();
            fonts.BeginFrame();
            EnsureTarget(ref target, viewport.Width, viewport.Height);
            RL.BeginTextureMode(target);
            RL.ClearBackground(RaylibColors.From(options.SkyColor));
            scene!.Draw(world);
            canvas!.Draw(world, viewport);
            RL.EndTextureMode();

            var takeShot = options.ScreenshotPath is not null && frames >= options.ScreenshotFrames;
            if (takeShot && options.ScreenshotWholeWindow)
            {
                EnsureTarget(ref windowTarget, viewport.WindowWidth, viewport.WindowHeight);
                RL.BeginTextureMode(windowTarget);
                Present();
                RL.EndTextureMode();
            }
            if (takeShot)
            {
                SaveScreenshot(options.ScreenshotWholeWindow ? windowTarget : target, options.ScreenshotPath!);
            }

            RL.BeginDrawing();
            Present();
            RL.EndDrawing();
        }

        /// <summary>Bars, then the viewport's texture in the middle (render textures come out upside down).</summary>
        private void Present()
        {
            RL.ClearBackground(RaylibColors.From(options.BarColor));
            var texture = target.Texture;
            RL.DrawTexturePro(
                texture,
                new Rectangle(0, 0, texture.Width, -texture.Height),
                new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height),
                System.Numerics.Vector2.Zero,
                0,
                Color.White);
        }

        private void SaveScreenshot(RenderTexture2D source, string path)
        {
            var image = RL.LoadImageFromTexture(source.Texture);
            RL.ImageFlipVertical(ref image);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            if (RL.ExportImage(image, path))
            {
                screenshotWritten = path;
            }
            else
            {
                world.Log.Error($"Screenshot could not be written to '{path}'.");
                screenshotWritten = "";
            }
            RL.UnloadImage(image);
        }

        private static void EnsureTarget(ref RenderTexture2D texture, int width, int height)
        {
            if (texture.Id != 0 && texture.Texture.Width == width && texture.Texture.Height == height)
            {
                return;
            }
            if (texture.Id != 0)
            {
                RL.UnloadRenderTexture(texture);
            }
            texture = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        }

        public void Dispose()
        {
            world.Loop.Draw = previousDraw;
            world.Input.Source = previousInput;
            // Sound first, then GPU resources, then the window: anything unloaded after it is closed crashes.
            audio.Dispose();
            if (!windowOpen)
            {
                return;
            }
            meshes.Dispose();
            fonts.Dispose();
            pictures.Dispose();
            if (shader is not null)
            {
                RL.UnloadMaterial(shader.Material);
            }
            if (target.Id != 0)
            {
                RL.UnloadRenderTexture(target);
            }
            if (windowTarget.Id != 0)
            {
                RL.UnloadRenderTexture(windowTarget);
            }
            RL.CloseWindow();
            windowOpen = false;
        }
    }
}
