using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the game's size, draws one frame and prints, as the game's --report-startup does,
// the milliseconds from the process's start to that frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("bare", 20, 20, 40, Color.White);
Raylib.EndDrawing();
var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine("startup-ms " + elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
