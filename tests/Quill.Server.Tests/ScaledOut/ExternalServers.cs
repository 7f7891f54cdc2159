using Npgsql;

namespace Quill.Server.Tests.ScaledOut;

/// <summary>
/// The PostgreSQL and Redis servers the scaled-out tests run against, named by QUILL_TEST_POSTGRES and
/// QUILL_TEST_REDIS (scripts/with-servers.sh starts throw-away ones and sets both; the test command does it).
/// </summary>
public static class ExternalServers
{
    private const string Hint = "run the tests through `bash scripts/test.sh`, or `bash scripts/with-servers.sh dotnet test ...`";

    public static string Postgres => Environment.GetEnvironmentVariable("QUILL_TEST_POSTGRES") is { Length: > 0 } pg
        ? pg
        : throw new InvalidOperationException("QUILL_TEST_POSTGRES names no PostgreSQL server: " + Hint);

    public static string Redis => Environment.GetEnvironmentVariable("QUILL_TEST_REDIS") is { Length: > 0 } redis
        ? redis
        : throw new InvalidOperationException("QUILL_TEST_REDIS names no Redis server: " + Hint);

    /// <summary>A key prefix no other test uses.</summary>
    public static string NewRedisPrefix() => "quill-test-" + Guid.NewGuid().ToString("N")[..12] + ":";

    /// <summary>A new empty schema; the returned connection string works in it only.</summary>
    public static async Task<(string connection, string schema)> NewPostgresSchemaAsync()
    {
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(Postgres))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = schema };
        return (b.ConnectionString, schema);
    }

    public static async Task DropPostgresSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(Postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
