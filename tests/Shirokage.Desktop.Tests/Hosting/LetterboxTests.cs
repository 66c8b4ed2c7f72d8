/*
 * Pins the letterbox arithmetic: the 9:16 box fitted into a window size, then that box seen from
 * input space.
 */
using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Engine.Raylib.Hosting;

namespace Shirokage.Desktop.Tests.Hosting;

public sealed class LetterboxTests
{
    /// <summary>
    /// At 900x900 the width is 900 * 9 / 16 = 506.25, taken as 506, which leaves (900 - 506) / 2 =
    /// 197 on each side; at 1080 high, 607.5 becomes 608.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 900, 197, 0, 506, 900)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Fits_the_largest_centred_nine_by_sixteen_rectangle(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);

        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Input_space_counts_from_the_bottom_left()
    {
        var box = Letterbox.Fit(540, 1200);

        // Y is flipped against the window height, not the box height: 1200 - 10 = 1190.
        Assert.Equal(new Vector2(10, 1190), box.ToInputSpace(new Vector2(10, 10)));
        Assert.Equal(new ScreenRect(0, 120, 540, 960), box.InputViewport);
        Assert.Equal(0.5f, box.CanvasScale);
    }
}
