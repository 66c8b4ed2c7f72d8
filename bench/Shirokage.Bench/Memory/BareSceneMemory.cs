using System.Globalization;
using Raylib_cs;
using Shirokage.Bench.Drawing;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Bench.Memory;

/// <summary>
/// The measuring stick for memory: a bare program that draws a scene comparable to the game's (the
/// drawing benchmark's bare loop: a hundred meshes over an arena and thirty labels, into a render
/// texture the size of the game's window) for S seconds at 60 frames a second, then prints its resident
/// memory and its peak as the game's memory run does. Started by <see cref="PlayMemoryRun"/> as a process of its own.
/// </summary>
internal static class BareSceneMemory
{
    public const string Command = "bare-scene";

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && args[0] != "--breakdown" ? float.Parse(args[0], CultureInfo.InvariantCulture) : 10f;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare scene");
        RL.SetTargetFPS(60);
        using (var loop = new BareDrawingLoop(540, 960))
        {
            for (var frame = 0; frame < seconds * 60 && !RL.WindowShouldClose(); frame++)
            {
                loop.Frame();
            }
            if (args.Contains("--breakdown"))
            {
                MemoryBreakdown.Print(Console.Out);
            }
            PlayMemoryRun.PrintMemory(Console.Out);
        }
        RL.CloseWindow();
        return 0;
    }
}
