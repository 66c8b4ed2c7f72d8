namespace Shirokage.Desktop.Tests.Memory;

/// <summary>Tests that read the process's resident memory run alone, so other tests do not move it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "Process memory";
}
