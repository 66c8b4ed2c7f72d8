namespace Shirokage.Engine.Core;

/// <summary>
/// The registered instances (the one run controller, the one input service, ...) of a world that runs
/// beside the game's own: a replay watched in the window, or many replays checked at once by a service.
/// While such a world's scope is entered on a thread, every <see cref="RegisteredInstance{T}"/> read and
/// written on that thread is this scope's; outside any scope they are the process's, as for the game.
/// </summary>
public sealed class InstanceScope
{
    [ThreadStatic]
    private static InstanceScope? current;

    private readonly Dictionary<Type, object> values = [];

    /// <summary>The scope entered on this thread, if any.</summary>
    public static InstanceScope? Current => current;

    /// <summary>Makes this scope the thread's until the answer is disposed (scopes nest).</summary>
    public Entered Enter()
    {
        var previous = current;
        current = this;
        return new Entered(previous);
    }

    internal T? Get<T>() where T : class => values.TryGetValue(typeof(T), out var value) ? (T)value : null;

    internal void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            values.Remove(typeof(T));
        }
        else
        {
            values[typeof(T)] = value;
        }
    }

    /// <summary>Leaves the scope, giving the thread back the one it had before.</summary>
    public readonly struct Entered : IDisposable
    {
        private readonly InstanceScope? previous;
        private readonly bool active;

        internal Entered(InstanceScope? previous)
        {
            this.previous = previous;
            active = true;
        }

        /// <summary>Restores the thread's earlier scope; the default value (no scope was entered) does nothing.</summary>
        public void Dispose()
        {
            if (active)
            {
                current = previous;
            }
        }
    }
}

/// <summary>
/// Where a class with one live instance keeps it: the process's slot, or the entered
/// <see cref="InstanceScope"/>'s when a side world runs on this thread.
/// </summary>
public static class RegisteredInstance<T> where T : class
{
    private static T? shared;

    static RegisteredInstance() => RegisteredInstanceSlots.Track(static () => shared = null);

    public static T? Value
    {
        get => InstanceScope.Current is { } scope ? scope.Get<T>() : shared;
        set
        {
            if (InstanceScope.Current is { } scope)
            {
                scope.Set(value);
            }
            else
            {
                shared = value;
            }
        }
    }
}

/// <summary>The process's registered instances as a whole.</summary>
public static class RegisteredInstanceSlots
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Clears = [];

    internal static void Track(Action clear)
    {
        lock (Gate)
        {
            Clears.Add(clear);
        }
    }

    /// <summary>Forgets every instance in the process's slots (a new game in the same process, as tests make).</summary>
    public static void ClearShared()
    {
        lock (Gate)
        {
            foreach (var clear in Clears)
            {
                clear();
            }
        }
    }
}
