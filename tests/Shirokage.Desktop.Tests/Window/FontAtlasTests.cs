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
                // Capturing keeps the original stack trace, so the later Throw still points at the
                // assertion that failed.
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
            using var fonts = new FontLibrary(RaylibHost.DefaultFontPath, glyphs, new Log()) { WaitsForAtlases = true };
            Assert.False(fonts.BeginFrame());

            var font = fonts.Get(20)!.Value;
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

            // New characters make every atlas again: the old ones are let go of at the next frame's
            // start, once nothing drawn with them is pending (each freed once).
            glyphs.Add("\u4E00");
            Assert.False(fonts.BeginFrame());
            Assert.NotEqual(font.Texture.Id, fonts.Get(20)!.Value.Texture.Id);
            Assert.True(fonts.BeginFrame());
            for (var frame = 0; frame < 119; frame++)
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
            using var fonts = new FontLibrary(RaylibHost.DefaultFontPath, glyphs, new Log()) { WaitsForAtlases = true };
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

            var title = fonts.Get(size, "Ёлка")!.Value;
            Assert.Equal(95 + 4, title.GlyphCount);
            Assert.True(Holds(title, 'A') && Holds(title, 'Ё') && Holds(title, 'л'));
            Assert.False(Holds(title, 'Ж'));
            // The same text again, or one of ASCII alone, builds nothing.
            Assert.Equal(title.Texture.Id, fonts.Get(size, "Ёлка")!.Value.Texture.Id);
            Assert.Equal(title.Texture.Id, fonts.Get(size, "Level 45")!.Value.Texture.Id);

            var grown = fonts.Get(size, "Жёлтый")!.Value;
            Assert.True(Holds(grown, 'Ж') && Holds(grown, 'Ё') && Holds(grown, 'т'));
            Assert.Equal(95 + 4 + 5, grown.GlyphCount);

            // A small size still holds the whole set.
            Assert.Equal(glyphs.Count, fonts.Get(FontLibrary.OnDemandSize - 10)!.Value.GlyphCount);
        });
    }
    [WindowFact]
    public unsafe void An_atlas_rasterised_on_a_worker_is_the_atlas_raylib_loads_from_the_file_on_the_window_thread()
    {
        InWindow(() =>
        {
            var data = File.ReadAllBytes(RaylibHost.DefaultFontPath);
            var cases = new (int Size, int[] Codepoints)[]
            {
                (17, new GlyphSet("").ToArray()),
                (30, new GlyphSet("\u4E00").ToArray()),
                (88, [.. Enumerable.Range(0x20, 95), 'Ё', 'л', 0xFE8E]),
            };
            foreach (var (size, codepoints) in cases)
            {
                var loaded = RL.LoadFontEx(RaylibHost.DefaultFontPath, size, codepoints, codepoints.Length);
                using var raster = Task.Run(() => FontRaster.Bake(data, size, codepoints)).GetAwaiter().GetResult();
                Assert.NotNull(raster);
                var made = raster.Upload();
                try
                {
                    Assert.Equal((loaded.BaseSize, loaded.GlyphCount, loaded.GlyphPadding), (made.BaseSize, made.GlyphCount, made.GlyphPadding));
                    for (var i = 0; i < loaded.GlyphCount; i++)
                    {
                        var (a, b) = (loaded.Glyphs[i], made.Glyphs[i]);
                        Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                        Assert.Equal(loaded.Recs[i], made.Recs[i]);
                    }
                    Assert.Equal((loaded.Texture.Width, loaded.Texture.Height, loaded.Texture.Format), (made.Texture.Width, made.Texture.Height, made.Texture.Format));
                    Assert.True(Pixels(loaded.Texture).SequenceEqual(Pixels(made.Texture)), $"the atlas at {size} px differs from raylib's");
                }
                finally
                {
                    RL.UnloadFont(loaded);
                    RL.UnloadFont(made);
                }
            }
        });
    }

    [WindowFact]
    public void A_frame_never_waits_for_an_atlas_being_made_and_draws_from_the_nearest_size_meanwhile()
    {
        InWindow(() =>
        {
            using var gate = new ManualResetEventSlim();
            var finished = 0;
            var glyphs = new GlyphSet("");
            using var fonts = new FontLibrary(RaylibHost.DefaultFontPath, glyphs, new Log())
            {
                Rasterise = (data, size, codepoints) =>
                {
                    // Held back until the test lets it go (or long enough to show a frame that waited).
                    gate.Wait(TimeSpan.FromSeconds(size == 20 ? 0 : 5));
                    var raster = FontRaster.Bake(data, size, codepoints);
                    Interlocked.Increment(ref finished);
                    return raster;
                },
            };

            // The first frame has no atlas at all: it draws its text once there is one.
            fonts.BeginFrame();
            Assert.Null(fonts.Get(20));
            var twenty = Settle(fonts, 20);

            // A new size is drawn from the nearest atlas there is until its own is made.
            fonts.BeginFrame();
            Assert.Equal(twenty.Texture.Id, fonts.Get(30)?.Texture.Id);
            Assert.Equal(1, Volatile.Read(ref finished));
            Assert.Equal(1, fonts.Making);

            // Made again for new characters, a size keeps drawing with its old atlas meanwhile.
            glyphs.Add("\u4E00");
            fonts.BeginFrame();
            Assert.Equal(twenty.Texture.Id, fonts.Get(20)?.Texture.Id);
            gate.Set();
            var thirty = Settle(fonts, 30);
            Assert.Equal((30, glyphs.Count), (thirty.BaseSize, thirty.GlyphCount));
            Assert.Equal(glyphs.Count, Settle(fonts, 20).GlyphCount);
        });
    }

    /// <summary>Runs frames until the size's own atlas is drawn with (a few seconds at most).</summary>
    private static Raylib_cs.Font Settle(FontLibrary fonts, int size)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            fonts.BeginFrame();
            if (fonts.Get(size) is { } font && font.BaseSize == size && fonts.Making == 0)
            {
                return font;
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException($"The atlas at {size} px was never made.");
    }

    private static byte[] Pixels(Raylib_cs.Texture2D texture)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            var bytes = new byte[RL.GetPixelDataSize(image.Width, image.Height, image.Format)];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
