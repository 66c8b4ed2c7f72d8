using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shirokage.Desktop;

/// <summary>
/// Readies the game's code on a worker thread while the splash screen shows, once its first frame is
/// drawn: building the main scene runs thousands of methods for the first time, and loading their types
/// and binding their precompiled code (compiling those that have none) on the window's thread, in that
/// one frame, was most of it. Readied here beforehand, the build only runs them.
/// </summary>
internal static class CodeWarmUp
{
    public static Task Start(params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            // Compiled ahead of time: there is nothing left to ready.
            return Task.CompletedTask;
        }
        return Task.Factory.StartNew(
            () =>
            {
                foreach (var assembly in assemblies)
                {
                    Compile(assembly);
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    // Whatever trimming removed is simply not readied; nothing here is needed for the game to run.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Readying code ahead is optional.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Readying code ahead is optional.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Readying code ahead is optional.")]
    private static void Compile(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = [.. ex.Types.OfType<Type>()];
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or TypeLoadException or MissingMethodException)
                {
                    // A method the runtime will not compile ahead (a native import, say) is compiled when first run.
                }
            }
        }
    }
}
