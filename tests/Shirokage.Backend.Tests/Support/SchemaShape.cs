using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// A migrated database's schema as plain lines that read the same for SQLite and PostgreSQL: its
/// tables, each column with its kind (the two systems' type names mapped to one), nullability and
/// default, primary keys, unique constraints and indexes, check constraints and foreign keys.
/// Indexes that only speed reads up differ between the stores on purpose and are left out.
/// </summary>
public static partial class SchemaShape
{
    public static SortedSet<string> Of(SqliteConnection connection)
    {
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        var tables = Rows(connection, "SELECT name, sql FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'")
            .Select(row => (Name: (string)row[0]!, Sql: (string)row[1]!)).ToList();
        foreach (var (table, sql) in tables)
        {
            lines.Add($"table {table}");
            var primaryKey = new SortedDictionary<long, string>();
            foreach (var column in Rows(connection, $"SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info('{table}')"))
            {
                var name = (string)column[0]!;
                var keyPosition = (long)column[4]!;
                if (keyPosition > 0)
                {
                    primaryKey[keyPosition] = name;
                }
                // A key column is never null in either store (SQLite's pragma reports its rowid alias as nullable).
                var notNull = (long)column[2]! == 1 || keyPosition > 0;
                lines.Add(ColumnLine(table, name, SqliteKind((string)column[1]!), notNull, column[3] as string));
            }
            if (primaryKey.Count > 0)
            {
                lines.Add($"primary key {table} ({string.Join(", ", primaryKey.Values)})");
            }
            foreach (var index in Rows(connection, $"SELECT name, origin FROM pragma_index_list('{table}') WHERE \"unique\" = 1 AND origin <> 'pk'"))
            {
                var columns = Rows(connection, $"SELECT name FROM pragma_index_info('{(string)index[0]!}') ORDER BY seqno").Select(row => (string)row[0]!);
                lines.Add($"unique {table} ({string.Join(", ", columns)})");
            }
            foreach (var check in ChecksIn(sql))
            {
                lines.Add($"check {table} {NormalisedExpression(check)}");
            }
            foreach (var key in Rows(connection, $"SELECT id, \"table\", \"from\", \"to\" FROM pragma_foreign_key_list('{table}') ORDER BY id, seq")
                .GroupBy(row => (long)row[0]!))
            {
                var target = (string)key.First()[1]!;
                lines.Add($"foreign key {table} ({string.Join(", ", key.Select(row => (string)row[2]!))}) -> {target} ({string.Join(", ", key.Select(row => row[3] as string ?? "?"))})");
            }
        }
        return lines;
    }

    public static SortedSet<string> Of(NpgsqlConnection connection)
    {
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var table in Rows(connection, "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' AND table_type = 'BASE TABLE'"))
        {
            lines.Add($"table {(string)table[0]!}");
        }
        foreach (var column in Rows(connection,
            "SELECT table_name, column_name, data_type, is_nullable, column_default FROM information_schema.columns " +
            "WHERE table_schema = 'public' AND table_name IN (SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' AND table_type = 'BASE TABLE')"))
        {
            var defaultValue = column[4] as string;
            lines.Add(ColumnLine((string)column[0]!, (string)column[1]!, PostgresKind((string)column[2]!), (string)column[3]! == "NO",
                defaultValue is null ? null : Regex.Replace(defaultValue, @"::[a-z_ ]+$", "")));
        }
        const string KeyColumns =
            "(SELECT string_agg(a.attname, ', ' ORDER BY k.n) FROM unnest({0}) WITH ORDINALITY AS k(attnum, n) " +
            "JOIN pg_attribute a ON a.attrelid = {1} AND a.attnum = k.attnum)";
        foreach (var constraint in Rows(connection,
            "SELECT c.contype::text, t.relname, pg_get_constraintdef(c.oid), " +
            string.Format(CultureInfo.InvariantCulture, KeyColumns, "c.conkey", "c.conrelid") + ", f.relname, " +
            string.Format(CultureInfo.InvariantCulture, KeyColumns, "c.confkey", "c.confrelid") + " " +
            "FROM pg_constraint c JOIN pg_class t ON t.oid = c.conrelid LEFT JOIN pg_class f ON f.oid = c.confrelid " +
            "WHERE t.relnamespace = 'public'::regnamespace AND c.contype IN ('p', 'c', 'f')"))
        {
            var table = (string)constraint[1]!;
            lines.Add((string)constraint[0]! switch
            {
                "p" => $"primary key {table} ({(string)constraint[3]!})",
                "c" => $"check {table} {NormalisedExpression(Regex.Replace((string)constraint[2]!, @"^CHECK\s*", ""))}",
                _ => $"foreign key {table} ({(string)constraint[3]!}) -> {(string)constraint[4]!} ({(string)constraint[5]!})",
            });
        }
        foreach (var index in Rows(connection,
            "SELECT t.relname, " + string.Format(CultureInfo.InvariantCulture, KeyColumns, "i.indkey::int2[]", "i.indrelid") + " " +
            "FROM pg_index i JOIN pg_class t ON t.oid = i.indrelid WHERE t.relnamespace = 'public'::regnamespace AND i.indisunique AND NOT i.indisprimary"))
        {
            lines.Add($"unique {(string)index[0]!} ({(string)index[1]!})");
        }
        return lines;
    }

    /// <summary>What one store has and the other lacks, line by line; empty when the two agree.</summary>
    public static string Differences(SortedSet<string> sqlite, SortedSet<string> postgres)
    {
        var onlySqlite = sqlite.Except(postgres).Select(line => "  only in SQLite:     " + line);
        var onlyPostgres = postgres.Except(sqlite).Select(line => "  only in PostgreSQL: " + line);
        return string.Join(Environment.NewLine, onlySqlite.Concat(onlyPostgres));
    }

    private static string ColumnLine(string table, string column, string kind, bool notNull, string? defaultValue) =>
        $"column {table}.{column} {kind}{(notNull ? " not null" : "")}{(defaultValue is null ? "" : " default " + defaultValue)}";

    // SQLite keeps every integer in up to 64 bits, so PostgreSQL's integer widths are one kind here.
    private static string SqliteKind(string declared) => declared.ToUpperInvariant() switch
    {
        "INTEGER" or "BIGINT" or "INT" => "integer",
        "TEXT" => "text",
        "BLOB" => "bytes",
        "REAL" or "DOUBLE PRECISION" => "real",
        var other => "unmapped " + other,
    };

    private static string PostgresKind(string dataType) => dataType switch
    {
        "integer" or "bigint" or "smallint" => "integer",
        "text" => "text",
        "bytea" => "bytes",
        "double precision" or "real" => "real",
        var other => "unmapped " + other,
    };

    /// <summary>The bodies of the CHECK clauses of a SQLite table's statement, with their parentheses balanced.</summary>
    private static IEnumerable<string> ChecksIn(string createTable)
    {
        foreach (Match match in CheckKeyword().Matches(createTable))
        {
            var start = match.Index + match.Length - 1;
            var depth = 0;
            for (var at = start; at < createTable.Length; at++)
            {
                depth += createTable[at] switch { '(' => 1, ')' => -1, _ => 0 };
                if (depth == 0)
                {
                    yield return createTable[start..(at + 1)];
                    break;
                }
            }
        }
    }

    // PostgreSQL prints a check back with parentheses of its own; both sides drop every one and the spacing.
    private static string NormalisedExpression(string expression) =>
        Regex.Replace(expression.ToLowerInvariant(), @"[\s()]", "");

    [GeneratedRegex(@"\bCHECK\s*\(", RegexOptions.IgnoreCase)]
    private static partial Regex CheckKeyword();

    private static List<object?[]> Rows(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            rows.Add(row);
        }
        return rows;
    }
}
