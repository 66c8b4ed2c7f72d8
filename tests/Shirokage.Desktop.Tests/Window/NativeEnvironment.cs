using System.Runtime.InteropServices;

namespace Shirokage.Desktop.Tests.Window;

/// <summary>
/// Sets a variable the native libraries see: on Unix, .NET's own environment setter does not reach
/// libc's, and ALSA reads HOME through libc.
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>Sets the variable for native code and .NET alike; disposing puts the old value back.</summary>
    public static IDisposable Set(string name, string value)
    {
        var old = Environment.GetEnvironmentVariable(name);
        Apply(name, value);
        return new Restore(() => Apply(name, old));
    }

    private static void Apply(string name, string? value)
    {
        if (value is null)
        {
            _ = UnsetEnv(name);
        }
        else
        {
            _ = SetEnv(name, value, 1);
        }
        Environment.SetEnvironmentVariable(name, value);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
