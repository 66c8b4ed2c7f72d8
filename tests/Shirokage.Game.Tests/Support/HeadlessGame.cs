using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;

namespace Shirokage.Game.Tests.Support;

/// <summary>
/// A game without a window: a world with a fixed seed and an in-memory preference store (or the one
/// given, to play a restart), stepped at a fixed 60 frames per second. Making one forgets the previous
/// test's registered instances.
/// </summary>
public sealed class HeadlessGame
{
    public const float FrameTime = 1f / 60;
    public const ulong Seed = 20261222;

    public HeadlessGame(PreferenceStore? preferences = null)
    {
        RegisteredInstances.Clear();
        Log = new Log();
        Log.AddSink(LogLines);
        Preferences = preferences ?? PreferenceStore.InMemory(Log);
        World = new GameWorld(new GameWorldOptions { Seed = Seed, Log = Log, Preferences = Preferences });
    }

    public GameWorld World { get; }
    public Log Log { get; }
    public MemoryLogSink LogLines { get; } = new();
    public PreferenceStore Preferences { get; }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameTime);
        }
    }

    /// <summary>Runs whole frames of 1/60 s covering the seconds (rounded to the nearest frame).</summary>
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var frames = 0; frames < limit; frames++)
        {
            if (condition())
            {
                return frames;
            }
            World.Step(FrameTime);
        }
        Assert.Fail($"Condition not met within {maxSeconds} s.");
        return limit;
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    public void LoadScene(string name, Action<GameWorld> build)
    {
        World.Scenes.Register(name, (world, _) => build(world));
        World.Scenes.LoadScene(name);
    }

    /// <summary>A live object with one component, created at once.</summary>
    public T Spawn<T>(string name) where T : Component, new() => World.CreateObject(name).AddComponent<T>();
}
