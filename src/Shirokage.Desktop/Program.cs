using System.Security.Cryptography;
using Shirokage.Desktop;
using Shirokage.Desktop.Embedded;
using Shirokage.Engine;
using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.Storage;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Startup;
using Shirokage.Game.Platform;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return DesktopOptions.UsageExitCode;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (!RaylibHost.HasDisplay)
{
    Console.Error.WriteLine("Shirokage needs a display: no DISPLAY or WAYLAND_DISPLAY is set.");
    return 69;
}

// From here on Ctrl+C and SIGTERM close the window, save and stop everything, and end with code 0.
using var quit = new QuitSignals();

var log = new Log();
log.AddSink(new ConsoleLogSink());
using var logFile = new FileLogSink(Path.Combine(UserDataFolder.Resolve(), "Shirokage.log"));
log.AddSink(logFile);
var world = new GameWorld(new GameWorldOptions
{
    Seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))),
    Log = log,
    Preferences = PreferenceStore.OpenForUser(log),
    Device = DeviceInfo.LoadForUser(log),
});

// A steady 60 frames per second until the player picks another rate in the settings.
world.Time.TargetFrameRate = 60;

// The game service: embedded on 127.0.0.1 unless --server names one.
GameService? gameService = null;
try
{
    gameService = GameService.Open(options.Server, UserDataFolder.Resolve(), log);
}
catch (Exception ex)
{
    // A service that cannot start (a damaged database, a bad title file) must not keep the game from running.
    log.Error($"The game service could not be started; playing offline: {ex.Message}");
}
using var service = gameService;
using var online = gameService is null ? null : OnlineServices.Connect(world, gameService.Address, UserDataFolder.Resolve());

OnlineStart.Create(world, online);
MainScene.Register(world);
world.Scenes.LoadScene(MainScene.Name);

var result = RaylibHost.Run(world, new HostOptions
{
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotFrames = options.Frames,
    QuitRequested = quit.Requested,
    RememberWindow = true,
});
world.Preferences.Flush();
if (options.ScreenshotPath is not null && result.ScreenshotPath is null or "")
{
    Console.Error.WriteLine($"No screenshot was written to '{options.ScreenshotPath}'.");
    return 1;
}
return result.Exit == HostExit.NoDisplay ? 69 : 0;
