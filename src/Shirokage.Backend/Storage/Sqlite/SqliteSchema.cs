using Microsoft.Data.Sqlite;

namespace Shirokage.Backend.Storage.Sqlite;

/// <summary>
/// The schema, as numbered migrations applied in order at start, each in its own transaction. A
/// database newer than this build is refused rather than guessed at.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Migrations =
    [
        // 1: accounts, sessions, data, economy, statistics, events.
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            created_at INTEGER NOT NULL,
            display_name TEXT NULL,
            username TEXT NULL,
            username_key TEXT NULL UNIQUE,
            email TEXT NULL,
            email_key TEXT NULL UNIQUE,
            password_hash TEXT NULL
        );
        CREATE TABLE device_links (
            device_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL,
            model TEXT NULL,
            os TEXT NULL,
            linked_at INTEGER NOT NULL
        );
        CREATE INDEX device_links_by_player ON device_links (player_id);
        CREATE TABLE google_links (
            google_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL UNIQUE,
            linked_at INTEGER NOT NULL
        );
        CREATE TABLE google_auth_codes (
            code_hash BLOB PRIMARY KEY,
            google_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            secret_hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE player_data (
            player_id INTEGER NOT NULL,
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, data_key)
        );
        CREATE TABLE balances (
            player_id INTEGER NOT NULL,
            currency TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (player_id, currency)
        );
        CREATE TABLE inventory (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            item_id TEXT NOT NULL,
            remaining_uses INTEGER NULL CHECK (remaining_uses IS NULL OR remaining_uses >= 0),
            granted_at INTEGER NOT NULL,
            UNIQUE (player_id, item_id)
        );
        CREATE TABLE orders (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            state INTEGER NOT NULL,
            currency TEXT NOT NULL,
            total INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE order_lines (
            order_id INTEGER NOT NULL,
            line_no INTEGER NOT NULL,
            item_id TEXT NOT NULL,
            quantity INTEGER NOT NULL,
            unit_price INTEGER NOT NULL,
            PRIMARY KEY (order_id, line_no)
        );
        CREATE TABLE store_receipts (
            order_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL,
            product_id TEXT NOT NULL,
            currency_code TEXT NOT NULL,
            price_hundredths INTEGER NOT NULL,
            purchase_time INTEGER NULL,
            redeemed_at INTEGER NOT NULL
        );
        CREATE TABLE statistics (
            name TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            value INTEGER NOT NULL,
            reached_seq INTEGER NOT NULL,
            PRIMARY KEY (name, player_id)
        ) WITHOUT ROWID;
        CREATE TABLE events (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            body TEXT NULL,
            created_at INTEGER NOT NULL
        );
        """,

        // 2: runs bound to end-of-run results, password failures, the session cap's index, the health probe.
        """
        CREATE TABLE runs (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            start_level INTEGER NOT NULL,
            buffs INTEGER NOT NULL,
            end_game_at INTEGER NULL,
            drop_at INTEGER NULL
        );
        CREATE INDEX runs_by_player ON runs (player_id, id);
        CREATE INDEX runs_by_start ON runs (started_at);
        CREATE TABLE run_credits (
            player_id INTEGER PRIMARY KEY,
            start_level INTEGER NOT NULL,
            buffs INTEGER NOT NULL
        );
        CREATE TABLE password_failures (
            player_id INTEGER PRIMARY KEY,
            failures INTEGER NOT NULL,
            locked_until INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_player ON sessions (player_id, id);
        CREATE TABLE store_probe (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            probed_at INTEGER NOT NULL
        );
        """,

        // 3: the order of display-name changes, for copies of the names kept elsewhere.
        """
        ALTER TABLE players ADD COLUMN name_version INTEGER NOT NULL DEFAULT 0;
        """,

        // 4: the souls each run paid, for the hourly cap; wrong passwords counted per login name and client address.
        """
        ALTER TABLE runs ADD COLUMN souls INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX runs_paid ON runs (player_id, end_game_at) WHERE souls > 0;
        DROP TABLE password_failures;
        CREATE TABLE password_failures (
            subject TEXT NOT NULL,
            address TEXT NOT NULL,
            failures INTEGER NOT NULL,
            locked_until INTEGER NOT NULL,
            last_failure_at INTEGER NOT NULL,
            PRIMARY KEY (subject, address)
        );
        CREATE INDEX password_failures_by_time ON password_failures (last_failure_at);
        """,

        // 5: the operators' audit, which nothing may change once written; sessions by expiry, so that
        // counting the open ones reads an index range instead of the whole table.
        """
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        CREATE TABLE operator_audit (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            player_id INTEGER NULL,
            detail TEXT NOT NULL,
            reason TEXT NOT NULL
        );
        CREATE INDEX operator_audit_by_player ON operator_audit (player_id, id);
        CREATE TRIGGER operator_audit_no_update BEFORE UPDATE ON operator_audit
        BEGIN SELECT RAISE(ABORT, 'the operators'' audit is append-only'); END;
        CREATE TRIGGER operator_audit_no_delete BEFORE DELETE ON operator_audit
        BEGIN SELECT RAISE(ABORT, 'the operators'' audit is append-only'); END;
        """,

        // 6: the level each run's replay reached (its drop is drawn for it); the record of each board
        // entry's best run, to watch it.
        """
        ALTER TABLE runs ADD COLUMN verified_level INTEGER NULL;
        CREATE TABLE best_runs (
            player_id INTEGER NOT NULL,
            statistic TEXT NOT NULL,
            kills INTEGER NOT NULL,
            record BLOB NOT NULL,
            kept_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, statistic)
        );
        """,

        // 7: each session's device (of a device login) and the nonce its secret was made from, so that a
        // repeat login from the device can answer the device's live session again without a write.
        """
        ALTER TABLE sessions ADD COLUMN device_id TEXT NULL;
        ALTER TABLE sessions ADD COLUMN nonce BLOB NULL;
        CREATE INDEX sessions_by_device ON sessions (player_id, device_id, id);
        """,
    ];

    /// <summary>
    /// Follows from the array's length, so appending a script raises it with no second number to
    /// keep in step.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    public static void Migrate(SqliteConnection connection)
    {
        // Has to come before the version is read, since that query fails if the table is missing.
        // On later starts it changes nothing.
        Run(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = CurrentVersion(connection);
        // Checked before any script runs, so a refused database keeps its tables and its version
        // number as they were.
        if (version > LatestVersion)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this service's {LatestVersion}; run a newer build of the service.");
        }
        // With three scripts, an empty database at version 0 runs 1, 2 and 3; one at version 2
        // runs only Migrations[2]; one at version 3 skips the loop.
        for (var next = version + 1; next <= LatestVersion; next++)
        {
            // Takes the write lock at once instead of at the script's first write. The script and
            // its version number then commit together: if a statement throws, COMMIT is not
            // reached and neither is recorded.
            Run(connection, "BEGIN IMMEDIATE");
            Run(connection, Migrations[next - 1]);
            // Clearing the old number first keeps the table at one row.
            Run(connection, "DELETE FROM schema_version");
            Run(connection, "INSERT INTO schema_version (version) VALUES (" + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            Run(connection, "COMMIT");
        }
    }

    private static int CurrentVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_version";
        // MAX over an empty table still returns one row, holding NULL, which arrives as DBNull and
        // fails the long test, so a new database counts as version 0. SQLite integers arrive as
        // long, hence the cast.
        return command.ExecuteScalar() is long version ? (int)version : 0;
    }

    /// <summary>
    /// Runs all the statements in the text, which lets a whole migration script go through in one
    /// call. It binds no parameters, so values must already be part of the SQL.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
