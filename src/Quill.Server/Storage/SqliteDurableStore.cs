using Microsoft.Data.Sqlite;

namespace Quill.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, written ahead (WAL) so readers never wait for a writer.
/// Every value reaches SQL as a parameter.
/// </summary>
public sealed class SqliteDurableStore : IDurableStore
{
    public const string FileName = "quill.db";

    private readonly string _connectionString;

    public SqliteDurableStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS users (
            user_id INTEGER PRIMARY KEY,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app TEXT NOT NULL, board TEXT NOT NULL, week INTEGER NOT NULL, name TEXT NOT NULL,
            packed INTEGER NOT NULL, version INTEGER NOT NULL, param INTEGER NOT NULL, param_str TEXT NOT NULL,
            at_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS weekly_best (
            app TEXT NOT NULL, board TEXT NOT NULL, week INTEGER NOT NULL, name TEXT NOT NULL,
            packed INTEGER NOT NULL, version INTEGER NOT NULL, param INTEGER NOT NULL, param_str TEXT NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (app, board, week, name)
        );
        CREATE INDEX IF NOT EXISTS weekly_best_rank ON weekly_best (app, board, week, packed DESC, at_ms);
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app TEXT NOT NULL, event TEXT NOT NULL, name TEXT NOT NULL,
            param1 INTEGER NOT NULL, param2 INTEGER NOT NULL, param3 INTEGER NOT NULL, param4 INTEGER NOT NULL,
            param_str TEXT NOT NULL, version INTEGER NOT NULL, at_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS events_by_name ON events (event);
        CREATE TABLE IF NOT EXISTS cheat_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app TEXT NOT NULL, gold INTEGER NOT NULL, gold_ever INTEGER NOT NULL, context TEXT NOT NULL,
            version TEXT NOT NULL, name TEXT NOT NULL, device_id TEXT NOT NULL, sign TEXT NOT NULL,
            client_address TEXT NOT NULL, at_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS cheat_reports_by_device ON cheat_reports (device_id);
        """;

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Execute(c, Schema, ct);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using (var pragma = c.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    private static async Task<int> Execute(SqliteConnection c, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return cmd;
    }

    private async Task<long> Scalar(string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<bool> TryAddUserAsync(int userId, long nowMs, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Execute(c, "INSERT OR IGNORE INTO users (user_id, created_ms) VALUES ($id, $now)", ct, ("$id", userId), ("$now", nowMs)) == 1;
    }

    public async Task<bool> UserExistsAsync(int userId, CancellationToken ct = default) =>
        await Scalar("SELECT COUNT(*) FROM users WHERE user_id = $id", ct, ("$id", userId)) > 0;

    public async Task AddScoreAsync(ScoreRecord s, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        var args = new (string, object)[]
        {
            ("$app", s.App), ("$board", s.Board), ("$week", s.Week), ("$name", s.Name), ("$packed", s.Packed),
            ("$version", s.Version), ("$param", s.Param), ("$param_str", s.ParamStr), ("$at", s.AtMs),
        };
        await Execute(c, """
            INSERT INTO scores (app, board, week, name, packed, version, param, param_str, at_ms)
            VALUES ($app, $board, $week, $name, $packed, $version, $param, $param_str, $at)
            """, ct, args);
        await Execute(c, """
            INSERT INTO weekly_best (app, board, week, name, packed, version, param, param_str, at_ms)
            VALUES ($app, $board, $week, $name, $packed, $version, $param, $param_str, $at)
            ON CONFLICT (app, board, week, name) DO UPDATE SET
                packed = excluded.packed, version = excluded.version, param = excluded.param,
                param_str = excluded.param_str, at_ms = excluded.at_ms
            WHERE excluded.packed > weekly_best.packed
            """, ct, args);
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string app, string board, int week, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"""
            SELECT {BoardRows.Columns} FROM weekly_best
            WHERE app = $app AND board = $board AND week = $week
            ORDER BY packed DESC, at_ms ASC, name ASC LIMIT $count
            """, ("$app", app), ("$board", board), ("$week", week), ("$count", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await BoardRows.ReadAsync(r, ct);
    }

    public async Task<long?> GetRankAsync(string app, string board, int week, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, """
            SELECT 1 + (SELECT COUNT(*) FROM weekly_best w
                WHERE w.app = b.app AND w.board = b.board AND w.week = b.week
                  AND (w.packed > b.packed OR (w.packed = b.packed AND (w.at_ms < b.at_ms OR (w.at_ms = b.at_ms AND w.name < b.name)))))
            FROM weekly_best b WHERE b.app = $app AND b.board = $board AND b.week = $week AND b.name = $name
            """, ("$app", app), ("$board", board), ("$week", week), ("$name", name));
        var rank = await cmd.ExecuteScalarAsync(ct);
        return BoardRows.Rank(rank);
    }

    public Task<long> CountScoresAsync(CancellationToken ct = default) => Scalar("SELECT COUNT(*) FROM scores", ct);

    public async Task AddEventAsync(EventRecord e, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Execute(c, """
            INSERT INTO events (app, event, name, param1, param2, param3, param4, param_str, version, at_ms)
            VALUES ($app, $event, $name, $p1, $p2, $p3, $p4, $param_str, $version, $at)
            """, ct, ("$app", e.App), ("$event", e.Event), ("$name", e.Name), ("$p1", e.Param1), ("$p2", e.Param2),
            ("$p3", e.Param3), ("$p4", e.Param4), ("$param_str", e.ParamStr), ("$version", e.Version), ("$at", e.AtMs));
    }

    public Task<long> CountEventsAsync(string? eventName, CancellationToken ct = default) => eventName == null
        ? Scalar("SELECT COUNT(*) FROM events", ct)
        : Scalar("SELECT COUNT(*) FROM events WHERE event = $event", ct, ("$event", eventName));

    public async Task<long> AddCheatReportAsync(CheatReport r, CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct))
        {
            await Execute(c, """
                INSERT INTO cheat_reports (app, gold, gold_ever, context, version, name, device_id, sign, client_address, at_ms)
                VALUES ($app, $gold, $gold_ever, $context, $version, $name, $device, $sign, $client, $at)
                """, ct, ("$app", r.App), ("$gold", r.Gold), ("$gold_ever", r.GoldEver), ("$context", r.Context),
                ("$version", r.Version), ("$name", r.Name), ("$device", r.DeviceId), ("$sign", r.Sign),
                ("$client", r.ClientAddress), ("$at", r.AtMs));
        }
        return await CountCheatReportsAsync(r.DeviceId, ct);
    }

    public Task<long> CountCheatReportsAsync(string? deviceId, CancellationToken ct = default) => deviceId == null
        ? Scalar("SELECT COUNT(*) FROM cheat_reports", ct)
        : Scalar("SELECT COUNT(*) FROM cheat_reports WHERE device_id = $device", ct, ("$device", deviceId));

    public ValueTask DisposeAsync()
    {
        // Closes the pooled connections so the file can be moved or deleted once the server is gone.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        return ValueTask.CompletedTask;
    }
}
