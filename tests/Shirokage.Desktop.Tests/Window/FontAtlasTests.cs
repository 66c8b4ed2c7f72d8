using System.Runtime.ExceptionServices;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests
{
    /// <summary>Runs <paramref name="test"/> on the window thread with a small window open.</summary>
    private static void InWindow(Action test)
    {
        ExceptionDispatchInfo? failure = null;
        WindowThread.Run(() =>
        {
            RL.InitWindow(64, 64, "fonts");
            try
            {
                test();
            }
#pragma warning disable CA1031 // Handed back to the test's own thread.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                RL.CloseWindow();
            }
        });
        failure?.Throw();
    }

    [WindowFact]
    public unsafe void An_atlas_keeps_only_its_texture_and_glyph_boxes_and_every_way_of_letting_it_go_says_so()
    {
        InWindow(() =>
        {
            var glyphs = new GlyphSet("");
            using var fonts = new FontLibrary(RaylibHost.DefaultFontPath, glyphs, new Log());
            Assert.False(fonts.BeginFrame());

            var font = fonts.Get(20);
            Assert.NotEqual(RL.GetFontDefault().Texture.Id, font.Texture.Id);
            Assert.Equal(glyphs.Count, font.GlyphCount);
            var drawable = 0;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {font.Glyphs[i].Value} kept its bitmap");
                drawable += font.Recs[i].Width > 0 ? 1 : 0;
            }
            Assert.True(drawable > glyphs.Count / 2, "the atlas lost its glyph boxes");
            Assert.True(RL.MeasureTextEx(font, "Shirokage", 20, 0).X > 40);

            // New characters rebuild every atlas: the old ones are let go of (each freed once).
            glyphs.Add("\u4E00");
            Assert.True(fonts.BeginFrame());
            fonts.Get(20);
            for (var frame = 0; frame < 120; frame++)
            {
                Assert.False(fonts.BeginFrame());
            }
            // An unused size is dropped after a while.
            Assert.True(fonts.BeginFrame());
            Assert.False(fonts.BeginFrame());
        });
    }

    [WindowFact]
    public unsafe void A_large_size_holds_the_printable_ascii_and_the_glyphs_of_its_texts_and_grows_when_a_text_brings_more()
    {
        InWindow(() =>
        {
            var glyphs = new GlyphSet("");
            using var fonts = new FontLibrary(RaylibHost.DefaultFontPath, glyphs, new Log());
            var size = FontLibrary.OnDemandSize + 12;

            static bool Holds(Raylib_cs.Font font, int codepoint)
            {
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    if (font.Glyphs[i].Value == codepoint)
                    {
                        return true;
                    }
                }
                return false;
            }

            var title = fonts.Get(size, "Ёлка");
            Assert.Equal(95 + 4, title.GlyphCount);
            Assert.True(Holds(title, 'A') && Holds(title, 'Ё') && Holds(title, 'л'));
            Assert.False(Holds(title, 'Ж'));
            // The same text again, or one of ASCII alone, builds nothing.
            Assert.Equal(title.Texture.Id, fonts.Get(size, "Ёлка").Texture.Id);
            Assert.Equal(title.Texture.Id, fonts.Get(size, "Level 45").Texture.Id);

            var grown = fonts.Get(size, "Жёлтый");
            Assert.True(Holds(grown, 'Ж') && Holds(grown, 'Ё') && Holds(grown, 'т'));
            Assert.Equal(95 + 4 + 5, grown.GlyphCount);

            // A small size still holds the whole set.
            Assert.Equal(glyphs.Count, fonts.Get(FontLibrary.OnDemandSize - 10).GlyphCount);
        });
    }
}
