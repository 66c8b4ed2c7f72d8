using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Bench.Startup;

/// <summary>
/// The measuring stick for start-up: a bare Raylib-cs hello window of the game's size, paced at 60 frames
/// a second, that prints the milliseconds from its process's start to the end of its first frame as the
/// game does (<c>first-frame-ms</c>), then the longest of the 30 frames it draws after it
/// (<c>longest-later-frame-ms</c>: what the machine's load alone costs a frame), and exits. Started by the start-up benchmark as a process of its own.
/// </summary>
internal static class BareWindow
{
    public const string Command = "bare-window";

    public static int Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        RL.SetTargetFPS(60);
        var clock = new Stopwatch();
        var longest = TimeSpan.Zero;
        for (var frame = 1; frame <= 32; frame++)
        {
            if (frame == 2)
            {
                var since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.Out.WriteLine("first-frame-ms " + since.ToString("0", CultureInfo.InvariantCulture));
                clock.Start();
            }
            else if (frame > 2)
            {
                longest = clock.Elapsed > longest ? clock.Elapsed : longest;
                clock.Restart();
            }
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.DrawText("Hello", 200, 460, 40, Color.White);
            RL.EndDrawing();
        }
        Console.Out.WriteLine("longest-later-frame-ms " + longest.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
        RL.CloseWindow();
        return 0;
    }
}
