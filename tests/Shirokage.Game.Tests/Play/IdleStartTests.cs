using System.Globalization;
using Xunit.Abstractions;

namespace Shirokage.Game.Tests.Play;

/// <summary>
/// No death without a chance: a fighter left idle at the start of a level lives through its first two
/// seconds. The sample here is small; SHIROKAGE_IDLE_SURVEY_STARTS raises it (1000 is the full survey,
/// whose figure is printed per level).
/// </summary>
public sealed class IdleStartTests(ITestOutputHelper output)
{
    private static int Starts =>
        int.TryParse(Environment.GetEnvironmentVariable("SHIROKAGE_IDLE_SURVEY_STARTS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 40;

    public static TheoryData<int, int> LevelGroups() => new() { { 1, 5 }, { 6, 10 }, { 11, 15 }, { 16, 20 }, { 21, 25 }, { 26, 30 } };

    [Theory]
    [MemberData(nameof(LevelGroups))]
    public void An_idle_fighter_lives_through_the_first_two_seconds_of_every_level(int first, int last)
    {
        var survey = new IdleStartSurvey();
        var failures = new List<string>();
        for (var level = first; level <= last; level++)
        {
            var deaths = survey.Deaths(level, Starts);
            output.WriteLine($"level {level}: {deaths.Count} of {Starts} starts died within {IdleStartSurvey.Window} s");
            if (deaths.Count > 0)
            {
                failures.Add($"level {level}: starts {string.Join(", ", deaths.Take(10))}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }
}
