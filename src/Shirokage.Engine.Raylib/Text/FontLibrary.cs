using Raylib_cs;
using Shirokage.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// One atlas of the game's TrueType font per pixel size, filtered bilinearly. A small size holds every
/// glyph of the glyph set; a large one (titles, big numbers) only the printable ASCII and the glyphs of
/// the texts drawn at that size so far, and is built again when a text brings new ones: rasterising
/// every glyph of the set at a title's size took most of a frame and megabytes for letters no title
/// shows. A missing font file falls back to raylib's built-in font with one warning.
/// </summary>
internal sealed class FontLibrary(string fontPath, GlyphSet glyphs, Log log) : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    /// <summary>
    /// Atlases of this many pixels and more hold only the glyphs their texts need: every glyph of the set
    /// at 40 to 46 pixels (the arena's and the menus' headings) took an atlas of 1024 x 1024 (2 MB), the
    /// printable ASCII one of 512 x 512.
    /// </summary>
    internal const int OnDemandSize = 32;

    private readonly Dictionary<int, (Font Font, long LastUsed)> fonts = [];
    private readonly Dictionary<int, HashSet<int>> onDemand = [];
    private readonly List<int> stale = [];
    private bool warnedMissing;
    private long frame;

    public GlyphSet Glyphs => glyphs;

    /// <summary>
    /// Called once per frame before drawing: rebuilds atlases when new characters appeared, drops unused
    /// sizes. True when an atlas was let go of.
    /// </summary>
    public bool BeginFrame()
    {
        frame++;
        if (glyphs.Changed)
        {
            glyphs.Changed = false;
            var any = fonts.Count > 0;
            UnloadAll();
            return any;
        }
        stale.Clear();
        foreach (var (size, entry) in fonts)
        {
            if (frame - entry.LastUsed > UnusedFramesBeforeUnload)
            {
                stale.Add(size);
            }
        }
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var size in stale)
        {
            if (fonts[size].Font.Texture.Id != defaultId)
            {
                RL.UnloadFont(fonts[size].Font);
            }
            fonts.Remove(size);
        }
        return stale.Count > 0;
    }

    /// <summary>
    /// The atlas for text drawn at <paramref name="pixelSize"/>. Large sizes share atlases a few pixels
    /// apart (drawn scaled), so dragging the window's edge does not build an atlas per frame.
    /// </summary>
    public Font Get(int pixelSize, string? text = null)
    {
        pixelSize = AtlasSize(pixelSize);
        if (pixelSize >= OnDemandSize && NewGlyphs(pixelSize, text) && fonts.Remove(pixelSize, out var outgrown))
        {
            Unload(outgrown.Font);
        }
        if (fonts.TryGetValue(pixelSize, out var entry))
        {
            fonts[pixelSize] = (entry.Font, frame);
            return entry.Font;
        }
        Font font;
        if (File.Exists(fontPath))
        {
            var codepoints = pixelSize >= OnDemandSize ? [.. onDemand[pixelSize]] : glyphs.ToArray();
            font = RL.LoadFontEx(fontPath, pixelSize, codepoints, codepoints.Length);
            if (!RL.IsFontValid(font) || font.Texture.Id == 0)
            {
                log.Warning($"Font '{Path.GetFileName(fontPath)}' could not be loaded at {pixelSize} px; using the built-in font.");
                font = RL.GetFontDefault();
                fonts[pixelSize] = (font, frame);
                return font;
            }
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
        }
        else
        {
            if (!warnedMissing)
            {
                log.Warning($"Font file '{fontPath}' is missing; text is drawn with the built-in font.");
                warnedMissing = true;
            }
            font = RL.GetFontDefault();
        }
        fonts[pixelSize] = (font, frame);
        return font;
    }

    public void Dispose() => UnloadAll();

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

    private static void Unload(Font font)
    {
        if (font.Texture.Id != RL.GetFontDefault().Texture.Id)
        {
            RL.UnloadFont(font);
        }
    }

    /// <summary>
    /// raylib keeps every glyph's bitmap beside the atlas, for drawing text into images on the CPU, which
    /// the game never does: text is drawn from the atlas alone. Unloading the font frees nothing twice.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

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

    private void UnloadAll()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var (_, entry) in fonts)
        {
            if (entry.Font.Texture.Id != defaultId)
            {
                RL.UnloadFont(entry.Font);
            }
        }
        fonts.Clear();
    }
}
