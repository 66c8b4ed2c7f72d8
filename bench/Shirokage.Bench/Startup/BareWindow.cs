using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Shirokage.Bench.Startup;

/// <summary>
/// The measuring stick for start-up: a bare Raylib-cs hello window of the game's size, paced at 60 frames
/// a second, that prints the milliseconds from its process's start to the end of its first frame as the
/// game does (<c>first-frame-ms</c>), and exits. Started by the start-up benchmark as a process of its own.
/// </summary>
internal static class BareWindow
{
    public const string Command = "bare-window";

    public static int Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        RL.SetTargetFPS(60);
        for (var frame = 1; frame <= 2; frame++)
        {
            if (frame == 2)
            {
                var since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.Out.WriteLine("first-frame-ms " + since.ToString("0", CultureInfo.InvariantCulture));
                break;
            }
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.DrawText("Hello", 200, 460, 40, Color.White);
            RL.EndDrawing();
        }
        RL.CloseWindow();
        return 0;
    }
}
