using Npgsql;

namespace Quill.Server.Storage;

/// <summary>
/// The durable store on a PostgreSQL server, shared by every lobby node. Every value reaches SQL as a parameter; the
/// connection string (which may hold a password) is never logged.
/// </summary>
public sealed class PostgresDurableStore : IDurableStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresDurableStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName))
        {
            builder.ApplicationName = "quill-server";
        }
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>Where the store is, without credentials, for logs.</summary>
    public static string Describe(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

    public async Task InitializeAsync(CancellationToken ct = default) => await PostgresSchema.MigrateAsync(_source, ct);

    private NpgsqlCommand Command(string sql, params object[] args)
    {
        var cmd = _source.CreateCommand(sql);
        foreach (var a in args)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        }
        return cmd;
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var a in args)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        }
        return cmd;
    }

    private async Task<long> Scalar(string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = Command(sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<bool> TryAddUserAsync(int userId, long nowMs, CancellationToken ct = default)
    {
        await using var cmd = Command("INSERT INTO users (user_id, created_ms) VALUES ($1, $2) ON CONFLICT DO NOTHING", userId, nowMs);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<bool> UserExistsAsync(int userId, CancellationToken ct = default) =>
        await Scalar("SELECT count(*) FROM users WHERE user_id = $1", ct, userId) > 0;

    public async Task AddScoreAsync(ScoreRecord s, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var insert = Command(c, tx, """
            INSERT INTO scores (app, board, week, name, packed, version, param, param_str, at_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
            """, s.App, s.Board, s.Week, s.Name, s.Packed, s.Version, s.Param, s.ParamStr, s.AtMs))
        {
            await insert.ExecuteNonQueryAsync(ct);
        }
        // One writer per board line at a time, so the line and the board's counts always change together.
        await using (var lockLine = Command(c, tx, "SELECT pg_advisory_xact_lock(hashtextextended($1, $2))",
            s.App + "\u0001" + s.Board + "\u0001" + s.Name, (long)s.Week))
        {
            await lockLine.ExecuteNonQueryAsync(ct);
        }
        int? previous;
        await using (var read = Command(c, tx, "SELECT packed FROM weekly_best WHERE app = $1 AND board = $2 AND week = $3 AND name = $4",
            s.App, s.Board, s.Week, s.Name))
        {
            previous = (int?)await read.ExecuteScalarAsync(ct);
        }
        if (previous is { } old && old >= s.Packed)
        {
            await tx.CommitAsync(ct);
            return;
        }
        await using (var upsert = Command(c, tx, """
            INSERT INTO weekly_best (app, board, week, name, packed, version, param, param_str, at_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
            ON CONFLICT (app, board, week, name) DO UPDATE SET
                packed = excluded.packed, version = excluded.version, param = excluded.param,
                param_str = excluded.param_str, at_ms = excluded.at_ms
            """, s.App, s.Board, s.Week, s.Name, s.Packed, s.Version, s.Param, s.ParamStr, s.AtMs))
        {
            await upsert.ExecuteNonQueryAsync(ct);
        }
        await using (var count = Command(c, tx, """
            INSERT INTO board_counts (app, board, week, packed, lines) VALUES ($1, $2, $3, $4, 1)
            ON CONFLICT (app, board, week, packed) DO UPDATE SET lines = board_counts.lines + 1
            """, s.App, s.Board, s.Week, s.Packed))
        {
            await count.ExecuteNonQueryAsync(ct);
        }
        if (previous is { } before)
        {
            await using var uncount = Command(c, tx,
                "UPDATE board_counts SET lines = lines - 1 WHERE app = $1 AND board = $2 AND week = $3 AND packed = $4",
                s.App, s.Board, s.Week, before);
            await uncount.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string app, string board, int week, int count, CancellationToken ct = default)
    {
        await using var cmd = Command($"""
            SELECT {BoardRows.Columns} FROM weekly_best
            WHERE app = $1 AND board = $2 AND week = $3
            ORDER BY packed DESC, at_ms ASC, name ASC LIMIT $4
            """, app, board, week, count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await BoardRows.ReadAsync(r, ct);
    }

    public async Task<long?> GetRankAsync(string app, string board, int week, string name, CancellationToken ct = default)
    {
        await using var cmd = Command("""
            SELECT 1
                + (SELECT coalesce(sum(c.lines), 0) FROM board_counts c
                   WHERE c.app = b.app AND c.board = b.board AND c.week = b.week AND c.packed > b.packed)
                + (SELECT count(*) FROM weekly_best w
                   WHERE w.app = b.app AND w.board = b.board AND w.week = b.week AND w.packed = b.packed
                     AND (w.at_ms < b.at_ms OR (w.at_ms = b.at_ms AND w.name < b.name)))
            FROM weekly_best b WHERE b.app = $1 AND b.board = $2 AND b.week = $3 AND b.name = $4
            """, app, board, week, name);
        var rank = await cmd.ExecuteScalarAsync(ct);
        return BoardRows.Rank(rank);
    }

    public Task<long> CountScoresAsync(CancellationToken ct = default) => Scalar("SELECT count(*) FROM scores", ct);

    public async Task AddEventAsync(EventRecord e, CancellationToken ct = default)
    {
        await using var cmd = Command("""
            INSERT INTO events (app, event, name, param1, param2, param3, param4, param_str, version, at_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
            """, e.App, e.Event, e.Name, e.Param1, e.Param2, e.Param3, e.Param4, e.ParamStr, e.Version, e.AtMs);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public Task<long> CountEventsAsync(string? eventName, CancellationToken ct = default) => eventName == null
        ? Scalar("SELECT count(*) FROM events", ct)
        : Scalar("SELECT count(*) FROM events WHERE event = $1", ct, eventName);

    public async Task<long> AddCheatReportAsync(CheatReport r, CancellationToken ct = default)
    {
        await using (var cmd = Command("""
            INSERT INTO cheat_reports (app, gold, gold_ever, context, version, name, device_id, sign, client_address, at_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
            """, r.App, r.Gold, r.GoldEver, r.Context, r.Version, r.Name, r.DeviceId, r.Sign, r.ClientAddress, r.AtMs))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return await CountCheatReportsAsync(r.DeviceId, ct);
    }

    public Task<long> CountCheatReportsAsync(string? deviceId, CancellationToken ct = default) => deviceId == null
        ? Scalar("SELECT count(*) FROM cheat_reports", ct)
        : Scalar("SELECT count(*) FROM cheat_reports WHERE device_id = $1", ct, deviceId);

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
