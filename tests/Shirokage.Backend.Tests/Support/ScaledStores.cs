using Npgsql;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// The servers of the scaled mode, as the CI script exports them: a throwaway PostgreSQL (admin
/// connection string) and Redis. With SHIROKAGE_BACKEND_TEST_MODE=scaled every test backend runs on
/// them; a test database is made for each backend and dropped with it.
/// </summary>
public static class ScaledStores
{
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("SHIROKAGE_TEST_POSTGRES") is { Length: > 0 } text ? text : null;

    public static string? Redis => Environment.GetEnvironmentVariable("SHIROKAGE_TEST_REDIS") is { Length: > 0 } text ? text : null;

    /// <summary>Whether the whole suite runs on the scaled stores.</summary>
    public static bool SuiteIsScaled => string.Equals(Environment.GetEnvironmentVariable("SHIROKAGE_BACKEND_TEST_MODE"), "scaled", StringComparison.OrdinalIgnoreCase);

    private static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when the servers are there (or CI must have them, so their absence fails); otherwise why the scaled tests skip.</summary>
    public static string? SkipReason =>
        PostgresAdmin is null && !UnderCi && !SuiteIsScaled
            ? "No PostgreSQL for the scaled mode: SHIROKAGE_TEST_POSTGRES is not set (source .ci/services and run start_services)."
            : null;

    public static string RequirePostgres() =>
        PostgresAdmin ?? throw new InvalidOperationException(
            "The scaled mode's tests need SHIROKAGE_TEST_POSTGRES (an admin connection string of a throwaway PostgreSQL); .ci/run starts one.");

    public static string RequireRedis() =>
        Redis ?? throw new InvalidOperationException("The scaled mode's tests need SHIROKAGE_TEST_REDIS (a throwaway Redis); .ci/run starts one.");

    /// <summary>Makes an empty database and answers its connection string.</summary>
    public static string CreateDatabase()
    {
        var admin = RequirePostgres();
        var name = "shirokage_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            command.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(RequirePostgres());
        connection.Open();
        using var command = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>Makes every later transaction of the database read-only (or writable again), as a database that cannot be written.</summary>
    public static void SetReadOnly(string connectionString, bool readOnly)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var connection = new NpgsqlConnection(RequirePostgres());
        connection.Open();
        using var command = new NpgsqlCommand($"ALTER DATABASE {name} SET default_transaction_read_only = {(readOnly ? "on" : "off")}", connection);
        command.ExecuteNonQuery();
        NpgsqlConnection.ClearAllPools();
    }
}

/// <summary>A test of the scaled mode: runs where its servers are (always under CI), skips with the reason elsewhere.</summary>
public sealed class ScaledFactAttribute : FactAttribute
{
    public ScaledFactAttribute()
    {
        Skip = ScaledStores.SkipReason;
    }
}
