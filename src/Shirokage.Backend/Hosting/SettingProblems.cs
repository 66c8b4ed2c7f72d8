namespace Shirokage.Backend.Hosting;

/// <summary>Ends a start on wrong settings with every problem named at once, one a line.</summary>
internal static class SettingProblems
{
    public static void ThrowIfAny(IEnumerable<string> problems)
    {
        var all = problems.ToList();
        if (all.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, all));
        }
    }
}
