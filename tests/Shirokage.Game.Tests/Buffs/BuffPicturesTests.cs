using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;

namespace Shirokage.Game.Tests.Buffs;

public sealed class BuffPicturesTests
{
    /// <summary>
    /// Accent means nearly opaque and clearly red: red above 150 with green and blue both below 80,
    /// which leaves out the light and ink pixels.
    /// </summary>
    private static bool IsAccent((byte R, byte G, byte B, byte A) c) => c.A > 200 && c.R > 150 && c.G < 80 && c.B < 80;

    private static int Count(Picture picture, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                count += match(picture.At(x, y)) ? 1 : 0;
            }
        }
        return count;
    }

    [Fact]
    public void Every_buff_of_the_table_has_its_own_round_token_in_the_scenes_pictures()
    {
        var game = new BuffRunGame();
        var pictures = game.Main.Game.World.Pictures;
        var seen = new List<Picture>();

        foreach (var data in BuffContent.Build().BuffsData)
        {
            Assert.True(pictures.TryGet(data.UIImage!, out var picture), data.UIImage);
            var (size, mid) = (picture.Width, picture.Width / 2);
            // A round token: clear corners, a light rim, an ink field with a light or accent sign in it.
            Assert.Equal(0, picture.At(2, 2).A);
            Assert.Equal(0, picture.At(size - 3, size - 3).A);
            Assert.True(picture.At(mid, (int)(size * 0.05f)).R > 200, $"{data.UIImage} rim");
            Assert.True(picture.At((int)(size * 0.12f), mid).A == 255 && picture.At((int)(size * 0.12f), mid).R < 40, $"{data.UIImage} field");
            Assert.InRange(Count(picture, static c => c.A > 200 && c.R > 200 && c.G > 200) / (float)(size * size), 0.08f, 0.45f);
            Assert.True(Count(picture, IsAccent) > size, $"{data.UIImage} accent");
            Assert.DoesNotContain(seen, other => other.ToRgba().SequenceEqual(picture.ToRgba()));
            seen.Add(picture);
        }
    }
}
