using System.Diagnostics;
using System.Runtime;
using Raylib_cs;
using Shirokage.Engine.Raylib.Audio;
using Shirokage.Engine.Raylib.Drawing;
using Shirokage.Engine.Raylib.Input;
using Shirokage.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Hosting;

/// <summary>One window's life, from opening to closing, on the calling thread.</summary>
internal sealed class WindowSession : IDisposable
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
    private readonly Stopwatch clock = new();
    private double lastFrameStart;
    private long frames;
    // The next step of the scene drawer's warm-up (SceneDrawer.WarmUp).
    private int warmUpStep;
    private readonly List<string> raylibWarnings = [];
    private readonly InputEdges inputEdges = new();

    // Once an atlas is let go of, the C heap is trimmed (see NativeHeap) a little later: the software
    // driver may hold a deleted texture's storage until the frames that drew with it are finished.
    private const int HeapTrimDelayFrames = 2;
    private long heapTrimFrame = -1;

    // A scene that comes or goes (the splash, the main scene) leaves the buffers of its loading freed
    // but kept: font rasters, pictures on their way to the GPU, the driver's staging in the C heap, the
    // sounds' reading and the scene's building in the managed one. Once that scene's first frames have
    // built what they draw, the managed heap is compacted (a few milliseconds, between scenes, while
    // the splash fades) and the C heap trimmed.
    private const int SceneSettleFrames = 60;
    private int loadedScenes = -1;
    private long compactFrame = -1;

    private readonly WindowPlacement? placement;
    private readonly OpeningWork? opening;

    public WindowSession(GameWorld world, HostOptions options, WindowPlacement? placement = null, OpeningWork? opening = null)
    {
        this.world = world;
        this.options = options;
        this.placement = placement;
        this.opening = opening;
        meshes = new MeshCache(world.Log);
        fonts = new FontLibrary(options.FontPath ?? RaylibHost.DefaultFontPath, new GlyphSet(options.ExtraGlyphs), world.Log);
        pictures = new PictureLibrary(RaylibHost.PicturesFolder, world.Pictures, world.Log);
        previousDraw = world.Loop.Draw;
        previousInput = world.Input.Source;
    }

    /// <summary>Opens the window, the sound device and the drawing resources, and hooks the game up to them.</summary>
    public void Open()
    {
        RaylibLog.Attach(world.Log);
        // No multisampling: the scene is drawn into a plain render texture, so the window's samples would only cost.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (world.Time.VSyncCount > 0 ? ConfigFlags.VSyncHint : 0));
        RL.InitWindow(placement?.Width ?? options.Width, placement?.Height ?? options.Height, options.Title);
        windowOpen = true;
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created.");
        }
        placement?.ApplyPosition();
        GameIcon.SetOnWindow();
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
            // A missing sound device is one warning of our own, not raylib's as well.
            RaylibLog.Quiet = true;
            audio.Open(world.Log);
            RaylibLog.Quiet = false;
        }
        // The window is open; the game it shows may still be being put together on the calling thread.
        if (opening is not null && !opening.Wait())
        {
            throw new OperationCanceledException("The game was not put together; the window closes.");
        }
        viewport = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        world.Input.Source = new RaylibInputSource(options.Pointer ?? new RaylibPointerDevice(), () => viewport, inputEdges);
        // The host paces the frames itself, polling the window's events while it waits (see WaitForNextFrame).
        RL.SetTargetFPS(0);
        world.Loop.Draw = DrawFrame;
        clock.Start();
        lastFrameStart = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Runs frames until the window closes or the options end the run.</summary>
    public HostResult Run()
    {
        Open();
        HostExit exit;
        while (true)
        {
            if (RL.WindowShouldClose())
            {
                exit = HostExit.Closed;
                break;
            }
            if (options.QuitRequested.IsCancellationRequested || world.QuitRequested)
            {
                exit = HostExit.QuitRequested;
                break;
            }
            if (!RunFrame())
            {
                exit = HostExit.Finished;
                break;
            }
        }
        return new HostResult(exit, frames, audio.IsReady, viewport, screenshotWritten) { RaylibWarnings = raylibWarnings };
    }

    /// <summary>One frame: the callback, pacing, the game's step with its drawing, the sound. False when the run is over.</summary>
    public bool RunFrame()
    {
        frames++;
        frame.Number = frames;
        frame.Viewport = viewport;
        frame.RequestedSize = null;
        frame.ScreenshotRequested = null;
        // Readied in the frames after the first (see DrawFrame), one of which may go to the first text; a
        // frame held on screen draws nothing, so should one of them be held, a frame later the drawing
        // counts as readied all the same.
        frame.DrawingReadied |= frames > SceneDrawer.WarmUpSteps + 3;
        options.BeforeFrame?.Invoke(frame);
        if (frame.RequestedSize is { } size)
        {
            RL.SetWindowSize(size.Width, size.Height);
        }
        inputEdges.Sample();
        if (options.RememberWindow && inputEdges.WasPressed(KeyboardKey.F11))
        {
            RL.ToggleBorderlessWindowed();
        }
        ApplyPacing();
        viewport = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        var now = clock.Elapsed.TotalSeconds;
        // Whole microseconds: nothing a player could feel, and a run's record keeps them in a byte or two.
        var delta = options.FixedFrameDelta ?? (float)(Math.Round((frames == 1 ? 0 : now - lastFrameStart) * 1e6) / 1e6);
        lastFrameStart = now;
        // A guest world (a replay being watched) is stepped, drawn and heard in the game's place.
        var shown = Shown;
        if (shown != world)
        {
            shown.Loop.Draw = DrawFrame;
        }
        shown.Step(delta);
        audio.Feed(shown.Audio);
        WaitForNextFrame(now);
        return screenshotWritten is null && !frame.CloseRequested && !(frames >= options.MaxFrames);
    }

    private GameWorld Shown => world.Guest ?? world;

    /// <summary>Renderers and labels drawn in the last frame.</summary>
    public (int Renderers, int Labels) LastFrameCounts => (scene?.DrawnRenderers ?? 0, canvas?.DrawnLabels ?? 0);

    // How often the window's events are polled while the host waits for the next frame: a press and release
    // both shorter than this and between two polls is the only one still lost.
    private const double PollInterval = 0.001;

    /// <summary>
    /// Waits out the rest of the frame at the game's frame-rate limit, polling the window's events about
    /// every millisecond meanwhile, so a key or button pressed and released before the next frame is seen.
    /// </summary>
    private void WaitForNextFrame(double frameStart)
    {
        inputEdges.Sample();
        if (appliedFrameRate <= 0)
        {
            return;
        }
        var end = frameStart + (1.0 / appliedFrameRate);
        while (true)
        {
            var left = end - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            RL.WaitTime(Math.Min(left, PollInterval));
            RL.PollInputEvents();
            inputEdges.Sample();
        }
    }

    private void ApplyPacing()
    {
        appliedFrameRate = world.Time.TargetFrameRate;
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

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>The loop's draw step: scene and canvas into the viewport's texture, then the texture into the window.</summary>
    private void DrawFrame()
    {
        meshes.BeginFrame();
        // A picture that is kept, and a run whose frames must repeat, show every text as it settles.
        fonts.WaitsForAtlases = (options.TextWaitsForAtlases ?? options.FixedFrameDelta is not null)
            || frame.ScreenshotRequested is not null || (options.ScreenshotPath is not null && frames >= options.ScreenshotFrames);
        if (fonts.BeginFrame(out var textArrived))
        {
            heapTrimFrame = frames + HeapTrimDelayFrames;
        }
        if (world.Scenes.LoadedScenes.Count != loadedScenes)
        {
            loadedScenes = world.Scenes.LoadedScenes.Count;
            compactFrame = frames + SceneSettleFrames;
        }
        var stale = target.Id == 0 || target.Texture.Width != viewport.Width || target.Texture.Height != viewport.Height;
        EnsureTarget(ref target, viewport.Width, viewport.Height);
        var shown = Shown;
        // A held frame (the freeze of a hit) shows the last picture again, unless the window's size made it stale.
        if (!shown.Screen.IsHolding || stale)
        {
            RL.BeginTextureMode(target);
            if (frames > 1 && warmUpStep < SceneDrawer.WarmUpSteps && !textArrived)
            {
                // After the first frame, which must come quickly, the scene's drawing is readied a step a
                // frame while the splash shows; the picture is cleared below. Not in a frame that first
                // draws with new atlases: the driver compiles its code for text then.
                BeginFrameBlend();
                scene!.WarmUp(warmUpStep++);
                RL.EndBlendMode();
                // Within the frame, so a scene waiting for it is built at this frame's end.
                frame.DrawingReadied |= warmUpStep == SceneDrawer.WarmUpSteps;
            }
            RL.ClearBackground(RaylibColors.From(options.SkyColor));
            BeginFrameBlend();
            scene!.Draw(shown);
            canvas!.Draw(shown, viewport);
            RL.EndBlendMode();
            RL.EndTextureMode();
        }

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
        if (frame.ScreenshotRequested is { } requested)
        {
            frame.ScreenshotRequested = null;
            SaveImage(target, requested);
        }

        RL.BeginDrawing();
        Present();
        RL.EndDrawing();
        if (compactFrame >= 0 && frames >= compactFrame)
        {
            compactFrame = -1;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            heapTrimFrame = frames;
        }
        if (heapTrimFrame >= 0 && frames >= heapTrimFrame)
        {
            heapTrimFrame = -1;
            NativeHeap.TrimInBackground();
        }
    }

    // Colour blends as usual but alpha only accumulates towards opaque: see-through widgets must not
    // leave holes in the frame that would show the bars (and a grey wash in screenshots).
    private static void BeginFrameBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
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

    private void SaveScreenshot(RenderTexture2D source, string path) => screenshotWritten = SaveImage(source, path) ? path : "";

    private bool SaveImage(RenderTexture2D source, string path)
    {
        var image = RL.LoadImageFromTexture(source.Texture);
        RL.ImageFlipVertical(ref image);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var written = RL.ExportImage(image, path);
        if (!written)
        {
            world.Log.Error($"Screenshot could not be written to '{path}'.");
        }
        RL.UnloadImage(image);
        return written;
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
            raylibWarnings.AddRange(RaylibLog.Detach());
            return;
        }
        if (options.RememberWindow)
        {
            WindowPlacement.Save(world.Preferences);
        }
        scene?.Dispose();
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
        raylibWarnings.AddRange(RaylibLog.Detach());
    }
}
