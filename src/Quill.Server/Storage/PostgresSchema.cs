using Npgsql;

namespace Quill.Server.Storage;

/// <summary>
/// The durable store's tables in PostgreSQL, as numbered migrations. Each runs once, in its own transaction, and is
/// recorded in "schema_migrations"; several nodes starting at the same moment wait for each other on an advisory
/// lock, so a migration never runs twice.
/// </summary>
public static class PostgresSchema
{
    /// <summary>Any fixed number shared by every node; it names the lock that migrations take.</summary>
    private const long MigrationLock = 0x5155_494C_4C00_0001;

    public static readonly IReadOnlyList<string> Migrations =
    [
        // 1: users, scores and weekly boards, events and anti-cheat reports.
        """
        CREATE TABLE users (
            user_id integer PRIMARY KEY,
            created_ms bigint NOT NULL
        );
        CREATE TABLE scores (
            id bigserial PRIMARY KEY,
            app text NOT NULL, board text NOT NULL, week integer NOT NULL, name text NOT NULL,
            packed integer NOT NULL, version integer NOT NULL, param integer NOT NULL, param_str text NOT NULL,
            at_ms bigint NOT NULL
        );
        CREATE TABLE weekly_best (
            app text NOT NULL, board text NOT NULL, week integer NOT NULL, name text NOT NULL,
            packed integer NOT NULL, version integer NOT NULL, param integer NOT NULL, param_str text NOT NULL,
            at_ms bigint NOT NULL,
            PRIMARY KEY (app, board, week, name)
        );
        CREATE INDEX weekly_best_rank ON weekly_best (app, board, week, packed DESC, at_ms, name);
        CREATE TABLE events (
            id bigserial PRIMARY KEY,
            app text NOT NULL, event text NOT NULL, name text NOT NULL,
            param1 integer NOT NULL, param2 integer NOT NULL, param3 integer NOT NULL, param4 integer NOT NULL,
            param_str text NOT NULL, version integer NOT NULL, at_ms bigint NOT NULL
        );
        CREATE INDEX events_by_name ON events (event);
        CREATE TABLE cheat_reports (
            id bigserial PRIMARY KEY,
            app text NOT NULL, gold integer NOT NULL, gold_ever integer NOT NULL, context text NOT NULL,
            version text NOT NULL, name text NOT NULL, device_id text NOT NULL, sign text NOT NULL,
            client_address text NOT NULL, at_ms bigint NOT NULL
        );
        CREATE INDEX cheat_reports_by_device ON cheat_reports (device_id);
        """,
        // 2: how many lines of a weekly board hold each packed result, so that a rank is a sum over the few
        // distinct results above it instead of a count over every line.
        """
        CREATE TABLE board_counts (
            app text NOT NULL, board text NOT NULL, week integer NOT NULL, packed integer NOT NULL,
            lines bigint NOT NULL,
            PRIMARY KEY (app, board, week, packed)
        );
        INSERT INTO board_counts (app, board, week, packed, lines)
            SELECT app, board, week, packed, count(*) FROM weekly_best GROUP BY app, board, week, packed;
        """,
    ];

    /// <summary>Brings the schema up to the newest migration; returns how many ran.</summary>
    public static async Task<int> MigrateAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using (var tx = await BeginLockedAsync(c, ct))
        {
            await using var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", c, tx);
            await create.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }
        var ran = 0;
        for (var version = 1; version <= Migrations.Count; version++)
        {
            await using var tx = await BeginLockedAsync(c, ct);
            await using (var done = new NpgsqlCommand("SELECT count(*) FROM schema_migrations WHERE version = $1", c, tx))
            {
                done.Parameters.AddWithValue(version);
                if ((long)(await done.ExecuteScalarAsync(ct))! > 0)
                {
                    await tx.CommitAsync(ct);
                    continue;
                }
            }
            await using (var step = new NpgsqlCommand(Migrations[version - 1], c, tx))
            {
                await step.ExecuteNonQueryAsync(ct);
            }
            await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES ($1)", c, tx))
            {
                record.Parameters.AddWithValue(version);
                await record.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// A transaction that holds the migration lock until it ends. Creating "schema_migrations" needs it too: two
    /// nodes running "CREATE TABLE IF NOT EXISTS" at once can both find no table and then fail on its row type
    /// ("type already exists") or its catalog keys, whichever the other node committed first.
    /// </summary>
    private static async Task<NpgsqlTransaction> BeginLockedAsync(NpgsqlConnection c, CancellationToken ct)
    {
        var tx = await c.BeginTransactionAsync(ct);
        try
        {
            await using var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", c, tx);
            lockCmd.Parameters.AddWithValue(MigrationLock);
            await lockCmd.ExecuteNonQueryAsync(ct);
            return tx;
        }
        catch
        {
            await tx.DisposeAsync();
            throw;
        }
    }
}
