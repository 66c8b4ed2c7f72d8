using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// The CPU half of a font atlas: every glyph rasterised and packed into one image, with the glyphs'
/// metrics and boxes, as raylib's own font loading makes them, but on any thread. Only
/// <see cref="Upload"/>, which hands the image to the GPU, needs the window's thread. Owns its native
/// memory until uploaded or disposed.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    // raylib's padding round each glyph of a TrueType atlas, so bilinear filtering never bleeds.
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontRaster(int pixelSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        PixelSize = pixelSize;
        GlyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    public int PixelSize { get; }
    public int GlyphCount { get; }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the font file's bytes at <paramref name="pixelSize"/>;
    /// null when the bytes are not a font raylib can read. Safe on any thread.
    /// </summary>
    public static FontRaster? Bake(byte[] fontData, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (fontData.Length == 0 || codepoints.Length == 0)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            glyphs = RL.LoadFontData(data, fontData.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        // The atlas holds the glyphs now; their own bitmaps (kept by raylib for drawing text into images
        // on the CPU, which the game never does) are let go of here, off the window's thread.
        for (var i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            RL.UnloadImage(atlas);
            RL.MemFree(recs);
            return null;
        }
        return new FontRaster(pixelSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>
    /// The atlas on the GPU as a font, filtered bilinearly; the raster's glyphs and boxes pass to it (free
    /// them with <c>UnloadFont</c>). On the window's thread, once. An atlas the GPU refused answers a font
    /// without a texture, which the caller replaces.
    /// </summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs == null, this);
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        atlas = default;
        var font = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        if (texture.Id == 0)
        {
            RL.UnloadFont(font);
            return default;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (glyphs == null)
        {
            return;
        }
        RL.UnloadFontData(glyphs, GlyphCount);
        RL.MemFree(recs);
        RL.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
