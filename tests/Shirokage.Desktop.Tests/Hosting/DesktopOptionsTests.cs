/*
 * Checks command-line parsing through DesktopOptions.Parse alone: accepted arguments give options
 * and a null error, refused ones give null options and a reason that is not blank.
 */
using Shirokage.Game.Account;

namespace Shirokage.Desktop.Tests.Hosting;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_the_screenshot_frames_and_server()
    {
        var options = DesktopOptions.Parse(["--screenshot", "out/shot.png", "--frames", "30", "--server", "http://127.0.0.1:5000/"], out var error);

        Assert.Null(error);
        Assert.Equal(new DesktopOptions("out/shot.png", 30, new Uri("http://127.0.0.1:5000/")), options);
        // An empty command line is valid: no screenshot path, a frame count of 1 and no server.
        Assert.Equal(new DesktopOptions(null, 1, null), DesktopOptions.Parse([], out _));
    }

    [Fact]
    public void Reads_the_title_id_setting_and_the_start_up_report()
    {
        var options = DesktopOptions.Parse(["--title-id", "OTHERTITLE", "--report-startup"], out var error);

        Assert.Null(error);
        Assert.Equal("OTHERTITLE", options!.TitleId);
        Assert.True(options.ReportStartup);
        Assert.Equal(BackendTitle.DefaultId, DesktopOptions.Parse([], out _)!.TitleId);
    }

    /// <summary>
    /// The rows with 0 and "ten" frames also pass a screenshot path, because frames without a
    /// screenshot are refused anyway and would hide the check on the number.
    /// </summary>
    [Theory]
    [InlineData("--title-id")]
    [InlineData("--title-id", " ")]
    [InlineData("--frames", "0", "--screenshot", "a.png")]
    [InlineData("--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--frames", "5")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--fullscreen")]
    public void Refuses_what_it_cannot_use_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
