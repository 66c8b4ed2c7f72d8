using Raylib_cs;
using Shirokage.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// One atlas of the game's TrueType font per pixel size, filtered bilinearly. A small size holds every
/// glyph of the glyph set; a large one (titles, big numbers) only the printable ASCII and the glyphs of
/// the texts drawn at that size so far, and is made again when a text brings new ones: rasterising
/// every glyph of the set at a title's size took most of a frame and megabytes for letters no title
/// shows. Atlases are rasterised on worker threads from the font file, read once (the splash's first
/// frame asked for four, about 11 ms on the window's thread); the window's thread only hands the
/// finished image to the GPU. Until an atlas is there, its text is drawn from the nearest size that is
/// (scaled), and an atlas being made again keeps drawing with the one it replaces; with
/// <see cref="WaitsForAtlases"/> a frame waits instead. A missing font file falls back to raylib's
/// built-in font with one warning.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    /// <summary>
    /// Atlases of this many pixels and more hold only the glyphs their texts need: every glyph of the set
    /// at 40 to 46 pixels (the arena's and the menus' headings) took an atlas of 1024 x 1024 (2 MB), the
    /// printable ASCII one of 512 x 512.
    /// </summary>
    internal const int OnDemandSize = 32;

    private readonly string fontPath;
    private readonly GlyphSet glyphs;
    private readonly Log log;
    // The font file's bytes, read by the first worker that needs them and let go of once no atlas has
    // been made for a while (most of a run makes none).
    private readonly Lock fontDataGate = new();
    private byte[]? fontData;
    private long lastMade;
    private readonly Dictionary<int, Atlas> atlases = [];
    private readonly Dictionary<int, HashSet<int>> onDemand = [];
    private readonly List<int> stale = [];
    // Replaced atlases, freed at the next frame's start: this frame's batched draws may still use them.
    private readonly List<Font> retired = [];
    private bool warnedMissing;
    private long frame;

    public FontLibrary(string fontPath, GlyphSet glyphs, Log log)
    {
        this.fontPath = fontPath;
        this.glyphs = glyphs;
        this.log = log;
    }

    /// <summary>One size's atlas: the one drawn with, and the one being made to replace it.</summary>
    private sealed class Atlas
    {
        public Font? Font;
        // Counts of the glyph changes this size has seen: the one its font holds, the one it should hold.
        public int Holds;
        public int Wanted = 1;
        public Task<FontRaster?>? Making;
        public int MakingHolds;
        public long LastUsed;

        public bool Current => Font is not null && Holds == Wanted;
    }

    public GlyphSet Glyphs => glyphs;

    /// <summary>Makes an atlas's raster from the font file's bytes, on a worker thread (tests slow it down).</summary>
    internal Func<byte[], int, int[], FontRaster?> Rasterise { get; init; } = FontRaster.Bake;

    /// <summary>
    /// While set, <see cref="Get"/> waits for an atlas still being made (or made again) and answers it,
    /// as a frame that must come out the same every run needs.
    /// </summary>
    public bool WaitsForAtlases { get; set; }

    /// <summary>Atlases being rasterised now.</summary>
    public int Making
    {
        get
        {
            var count = 0;
            foreach (var (_, atlas) in atlases)
            {
                count += atlas.Making is null ? 0 : 1;
            }
            return count;
        }
    }

    /// <summary>As <see cref="BeginFrame(out bool)"/>, for a caller that does not ask what arrived.</summary>
    public bool BeginFrame() => BeginFrame(out _);

    /// <summary>
    /// Called once per frame before drawing: frees the atlases replaced last frame, hands finished ones
    /// to the GPU (<paramref name="arrived"/> says whether any was), marks every atlas for making again
    /// when new characters appeared, drops unused sizes. True when an atlas was let go of.
    /// </summary>
    public bool BeginFrame(out bool arrived)
    {
        arrived = false;
        frame++;
        var released = retired.Count > 0;
        foreach (var font in retired)
        {
            RL.UnloadFont(font);
        }
        retired.Clear();
        var grown = glyphs.Changed;
        glyphs.Changed = false;
        stale.Clear();
        foreach (var (size, atlas) in atlases)
        {
            arrived |= Land(atlas, wait: false);
            if (grown)
            {
                atlas.Wanted++;
            }
            if (frame - atlas.LastUsed > UnusedFramesBeforeUnload && atlas.Making is null)
            {
                stale.Add(size);
            }
        }
        foreach (var size in stale)
        {
            if (atlases.Remove(size, out var atlas) && atlas.Font is { } font && !IsDefault(font))
            {
                RL.UnloadFont(font);
                released = true;
            }
        }
        if (frame - lastMade > UnusedFramesBeforeUnload && Making == 0)
        {
            lock (fontDataGate)
            {
                fontData = null;
            }
        }
        return released;
    }

    /// <summary>
    /// The atlas to draw text at <paramref name="pixelSize"/> with: this size's own, or while it is being
    /// made the nearest one there is (null when there is none yet), unless <see cref="WaitsForAtlases"/>.
    /// Large sizes share atlases a few pixels apart (drawn scaled), so dragging the window's edge does
    /// not make an atlas per frame.
    /// </summary>
    public Font? Get(int pixelSize, string? text = null)
    {
        pixelSize = AtlasSize(pixelSize);
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new Atlas();
            atlases[pixelSize] = atlas;
        }
        if (pixelSize >= OnDemandSize && NewGlyphs(pixelSize, text))
        {
            atlas.Wanted++;
        }
        atlas.LastUsed = frame;
        // Finished atlases arrive at a frame's start (BeginFrame), not within it.
        while (!atlas.Current)
        {
            if (atlas.Making is null)
            {
                Make(pixelSize, atlas);
            }
            if (!WaitsForAtlases || atlas.Current)
            {
                break;
            }
            Land(atlas, wait: true);
        }
        return atlas.Font ?? Nearest(pixelSize);
    }

    public void Dispose()
    {
        foreach (var (_, atlas) in atlases)
        {
            if (atlas.Making is { } making)
            {
                making.GetAwaiter().GetResult()?.Dispose();
            }
            if (atlas.Font is { } font && !IsDefault(font))
            {
                RL.UnloadFont(font);
            }
        }
        atlases.Clear();
        foreach (var font in retired)
        {
            RL.UnloadFont(font);
        }
        retired.Clear();
    }

    /// <summary>Starts rasterising the size's atlas with the glyphs it should hold now.</summary>
    private void Make(int pixelSize, Atlas atlas)
    {
        atlas.MakingHolds = atlas.Wanted;
        if (!File.Exists(fontPath))
        {
            if (!warnedMissing)
            {
                log.Warning($"Font file '{fontPath}' is missing; text is drawn with the built-in font.");
                warnedMissing = true;
            }
            Replace(atlas, RL.GetFontDefault());
            return;
        }
        // A copy: the sets grow on this thread while the worker reads.
        int[] codepoints = pixelSize >= OnDemandSize ? [.. onDemand[pixelSize]] : [.. glyphs.ToArray()];
        var rasterise = Rasterise;
        lastMade = frame;
        atlas.Making = Task.Run(() => FontData() is { } data ? rasterise(data, pixelSize, codepoints) : null);
    }

    /// <summary>
    /// Puts a finished atlas (waiting for it when asked) on the GPU in place of the size's old one; false
    /// when there was none to put.
    /// </summary>
    private bool Land(Atlas atlas, bool wait)
    {
        if (atlas.Making is not { } making || (!wait && !making.IsCompleted))
        {
            return false;
        }
        atlas.Making = null;
        using var raster = making.GetAwaiter().GetResult();
        var font = raster?.Upload() ?? default;
        if (font.Texture.Id == 0)
        {
            log.Warning($"Font '{Path.GetFileName(fontPath)}' could not be loaded at {raster?.PixelSize.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "some"} px; using the built-in font.");
            font = RL.GetFontDefault();
        }
        Replace(atlas, font);
        return true;
    }

    private void Replace(Atlas atlas, Font font)
    {
        if (atlas.Font is { } old && !IsDefault(old))
        {
            retired.Add(old);
        }
        atlas.Font = font;
        atlas.Holds = atlas.MakingHolds;
    }

    /// <summary>The ready atlas nearest in size, to draw with (scaled) while a size's own is being made.</summary>
    private Font? Nearest(int pixelSize)
    {
        Font? nearest = null;
        var distance = int.MaxValue;
        foreach (var (size, atlas) in atlases)
        {
            if (atlas.Font is { } font && Math.Abs(size - pixelSize) < distance)
            {
                nearest = font;
                distance = Math.Abs(size - pixelSize);
            }
        }
        return nearest;
    }

    private byte[]? FontData()
    {
        lock (fontDataGate)
        {
            return fontData ??= ReadFont();
        }
    }

    private byte[]? ReadFont()
    {
        try
        {
            return File.ReadAllBytes(fontPath);
        }
        catch (IOException ex)
        {
            log.Warning($"Font file '{fontPath}' could not be read: {ex.Message}");
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Warning($"Font file '{fontPath}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Adds the text's glyphs (those of the glyph set) to a large size's own set; true when any was new.</summary>
    private bool NewGlyphs(int pixelSize, string? text)
    {
        if (!onDemand.TryGetValue(pixelSize, out var own))
        {
            own = [];
            for (var c = 0x20; c <= 0x7E; c++)
            {
                own.Add(c);
            }
            onDemand[pixelSize] = own;
        }
        var added = false;
        if (text is not null)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (glyphs.Contains(rune.Value) && own.Add(rune.Value))
                {
                    added = true;
                }
            }
        }
        return added;
    }

    private static bool IsDefault(Font font) => font.Texture.Id == RL.GetFontDefault().Texture.Id;

    internal static int AtlasSize(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 400);
        return pixelSize switch
        {
            <= 24 => pixelSize,
            <= 64 => (pixelSize + 1) / 2 * 2,
            _ => (pixelSize + 2) / 4 * 4,
        };
    }
}
