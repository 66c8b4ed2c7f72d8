namespace Shirokage.Backend.Hosting;

/// <summary>Where the boards' rankings live (setting Backend:Ranks).</summary>
public enum BackendRanksKind
{
    /// <summary>In this process's memory, rebuilt from the store at start: the embedded default.</summary>
    Memory,

    /// <summary>In Redis sorted sets that every instance shares.</summary>
    Redis,
}
