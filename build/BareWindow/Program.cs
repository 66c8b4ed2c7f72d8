using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens a window of the game's size, draws one frame and prints, as the game's --report-startup does,
// the milliseconds from the process's start to that frame; then draws the same for half a second at
// 60 frames a second and prints the longest of those frames (what the machine's load alone costs a
// frame). With --scene SECONDS [FONT] it draws a scene comparable to the game's instead (a hundred
// meshes over a floor and thirty labels, into a render texture the size of the window) for that long
// and prints its resident memory and its peak, as the memory benchmark reads them.
if (args.Length >= 2 && args[0] == "--scene")
{
    return BareScene(double.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? args[2] : null);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("bare", 20, 20, 40, Color.White);
Raylib.EndDrawing();
var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine("startup-ms " + elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
var longest = TimeSpan.Zero;
for (var frame = 0; frame < 30; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawText("bare", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    // A frame's length beyond its 60th of a second of pacing, as the game's longest frame counts it.
    longest = clock.Elapsed > longest ? clock.Elapsed : longest;
    clock.Restart();
}
Console.WriteLine("longest-later-frame-ms " + longest.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
return 0;

static int BareScene(double seconds, string? fontPath)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "bare scene");
    Raylib.SetTargetFPS(60);
    var target = Raylib.LoadRenderTexture(540, 960);
    var material = Raylib.LoadMaterialDefault();
    var shapes = new[] { Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 12, 16), Raylib.GenMeshCylinder(0.5f, 1, 16), Raylib.GenMeshPlane(1, 1, 1, 1) };
    var floor = Raylib.GenMeshPlane(20, 20, 1, 1);
    var draws = new (Mesh Mesh, Matrix4x4 At, Color Color)[100];
    for (var i = 0; i < draws.Length; i++)
    {
        var at = Matrix4x4.CreateTranslation((i % 10) - 4.5f, 0.5f, (i / 10) - 4.5f) * Matrix4x4.CreateScale(0.6f);
        draws[i] = (shapes[i % shapes.Length], Matrix4x4.Transpose(at), new Color(40 + (i * 2), 60, 200 - i, 255));
    }
    var font = fontPath is not null && File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 28, null, 0) : Raylib.GetFontDefault();
    var camera = new Camera3D(new Vector3(0, 14, -10), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
    var frames = (int)(seconds * 60);
    for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(13, 13, 15, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(floor, material, Matrix4x4.Identity);
        foreach (var (mesh, at, color) in draws)
        {
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            }
            Raylib.DrawMesh(mesh, material, at);
        }
        Raylib.EndMode3D();
        for (var label = 0; label < 30; label++)
        {
            Raylib.DrawTextEx(font, $"Label {label}: {frame / 60} s", new Vector2(20 + (label % 2 * 260), 20 + (label / 2 * 60)), 28, 1, Color.White);
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal) || line.StartsWith("VmHWM:", StringComparison.Ordinal))
        {
            var kb = line[6..].Trim().Split(' ')[0];
            Console.WriteLine((line.StartsWith("VmRSS:", StringComparison.Ordinal) ? "resident-kb " : "peak-kb ") + kb);
        }
    }
    Raylib.CloseWindow();
    return 0;
}
