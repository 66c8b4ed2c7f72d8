namespace Shirokage.Backend.Storage;

/// <summary>The store could not keep a write (disk full, I/O error): nothing of it was kept.</summary>
internal sealed class StoreUnavailableException(string message) : Exception(message);
