using Microsoft.Data.Sqlite;
using Npgsql;
using Shirokage.Backend.Storage.Postgres;
using Shirokage.Backend.Storage.Sqlite;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// The two stores keep their migrations apart (each in its own dialect and numbering), so nothing but
/// this comparison notices a table, column or constraint that reached only one of them.
/// </summary>
public sealed class SchemaParityTests
{
    [ScaledFact]
    public void Freshly_migrated_SQLite_and_PostgreSQL_databases_have_the_same_schema()
    {
        using var stores = MigratedStores.Open();

        var differences = SchemaShape.Differences(SchemaShape.Of(stores.Sqlite), SchemaShape.Of(stores.Postgres));

        Assert.True(differences.Length == 0, "The stores' schemas drifted apart:" + Environment.NewLine + differences);
    }

    [ScaledFact]
    public void A_change_made_to_one_store_only_is_named_as_drift()
    {
        (string Store, string Sql, string Expected)[] drifts =
        [
            ("sqlite", "ALTER TABLE players ADD COLUMN nickname TEXT NULL", "only in SQLite:     column players.nickname text"),
            ("postgres", "ALTER TABLE runs ADD COLUMN souls_paid BIGINT NOT NULL DEFAULT 0", "only in PostgreSQL: column runs.souls_paid integer not null default 0"),
            ("postgres", "ALTER TABLE events ADD CONSTRAINT events_named CHECK (length(name) > 0)", "only in PostgreSQL: check events length"),
            ("postgres", "ALTER TABLE events ADD CONSTRAINT events_once UNIQUE (player_id, name)", "only in PostgreSQL: unique events (player_id, name)"),
            ("postgres", "ALTER TABLE sessions ADD FOREIGN KEY (player_id) REFERENCES players (id)", "only in PostgreSQL: foreign key sessions (player_id) -> players (id)"),
            ("postgres", "ALTER TABLE google_links ALTER COLUMN linked_at TYPE TEXT", "only in PostgreSQL: column google_links.linked_at text not null"),
            ("sqlite", "CREATE TABLE run_notes (run_id INTEGER PRIMARY KEY, note TEXT NOT NULL CHECK (length(note) < 100))", "only in SQLite:     table run_notes"),
        ];
        foreach (var (store, sql, expected) in drifts)
        {
            using var stores = MigratedStores.Open();
            DbCommandOn(store == "sqlite" ? stores.Sqlite : stores.Postgres, sql);

            var differences = SchemaShape.Differences(SchemaShape.Of(stores.Sqlite), SchemaShape.Of(stores.Postgres));

            Assert.True(differences.Contains(expected, StringComparison.Ordinal), $"After \"{sql}\" the comparison said:{Environment.NewLine}{differences}");
        }
    }

    private static void DbCommandOn(System.Data.Common.DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>An in-memory SQLite database and a throwaway PostgreSQL one, each migrated by its store's own migrations.</summary>
    private sealed class MigratedStores : IDisposable
    {
        private readonly string postgresConnectionString;

        private MigratedStores(SqliteConnection sqlite, NpgsqlConnection postgres, string postgresConnectionString)
        {
            Sqlite = sqlite;
            Postgres = postgres;
            this.postgresConnectionString = postgresConnectionString;
        }

        public SqliteConnection Sqlite { get; }

        public NpgsqlConnection Postgres { get; }

        public static MigratedStores Open()
        {
            var sqlite = new SqliteConnection("Data Source=:memory:");
            sqlite.Open();
            SqliteSchema.Migrate(sqlite);
            var connectionString = ScaledStores.CreateDatabase();
            var postgres = new NpgsqlConnection(connectionString);
            postgres.Open();
            PostgresSchema.Migrate(postgres);
            return new MigratedStores(sqlite, postgres, connectionString);
        }

        public void Dispose()
        {
            Sqlite.Dispose();
            Postgres.Dispose();
            ScaledStores.DropDatabase(postgresConnectionString);
        }
    }
}
