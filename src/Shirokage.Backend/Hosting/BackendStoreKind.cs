namespace Shirokage.Backend.Hosting;

/// <summary>The database behind the service (setting Backend:Store).</summary>
public enum BackendStoreKind
{
    /// <summary>One SQLite file on this machine: the embedded default, nothing to install.</summary>
    Sqlite,

    /// <summary>A PostgreSQL server, which several instances of the service can share.</summary>
    Postgres,
}
