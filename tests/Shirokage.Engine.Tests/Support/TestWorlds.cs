/*
 * Builds a GameWorld whose log goes into a MemoryLogSink, which one overload hands back so that a
 * test can inspect what was logged.
 */
using Shirokage.Engine.Diagnostics;

namespace Shirokage.Engine.Tests.Support;

internal static class TestWorlds
{
    public const float Frame = 1f / 60f;

    public static GameWorld Create(out MemoryLogSink log)
    {
        var sink = new MemoryLogSink();
        var engineLog = new Log();
        engineLog.AddSink(sink);
        log = sink;
        return new GameWorld(new GameWorldOptions { Log = engineLog });
    }

    public static GameWorld Create() => Create(out _);
}
