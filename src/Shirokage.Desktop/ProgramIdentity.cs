using System.Runtime.InteropServices;
using Shirokage.Backend.Contracts;

namespace Shirokage.Desktop;

/// <summary>How the program names itself: for <c>--version</c> and the first line of each run's log.</summary>
internal static class ProgramIdentity
{
    public const string Name = "Shirokage";

    /// <summary>"Shirokage 0.2.0+5.1a2b3c4".</summary>
    public static string Line => $"{Name} {ProductVersion.Current}";

    /// <summary>The version with the platform and runtime, which a bug report needs beside it.</summary>
    public static string StartLine => $"{Line} starting ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";
}
