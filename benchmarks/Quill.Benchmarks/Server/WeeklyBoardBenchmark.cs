using BenchmarkDotNet.Attributes;
using Npgsql;
using NpgsqlTypes;
using Quill.Server.Storage;

namespace Quill.Benchmarks.Server;

/// <summary>
/// A weekly board of a million lines on PostgreSQL: its top 100 and a player's own place, near the top, in the
/// middle and at the bottom. Needs QUILL_BENCH_POSTGRES (an Npgsql connection string; `bash scripts/with-servers.sh`
/// gives one as QUILL_TEST_POSTGRES, which is taken too). The board is made once in a schema of its own and dropped
/// after.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn, Config(typeof(PercentilesConfig))]
public class WeeklyBoardBenchmark
{
    public const int Lines = 1_000_000;
    private const int Week = 2900;

    private string _schema = "";
    private string _admin = "";
    private PostgresDurableStore _store = null!;

    private sealed class PercentilesConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public PercentilesConfig() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P95);
    }

    public static string ConnectionString() =>
        Environment.GetEnvironmentVariable("QUILL_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
        : Environment.GetEnvironmentVariable("QUILL_TEST_POSTGRES") is { Length: > 0 } test ? test
        : throw new InvalidOperationException("set QUILL_BENCH_POSTGRES, or run under `bash scripts/with-servers.sh`");

    /// <summary>A line's packed result: scores bunched in the middle, pens 0–5, levels 1–25.</summary>
    private static int Packed(Random r) => (int)Math.Clamp(30 + 10 * (r.NextDouble() + r.NextDouble() + r.NextDouble() - 1.5) * 2, 0, 99) * 10000
        + r.Next(6) * 100 + r.Next(1, 26);

    [GlobalSetup]
    public void Setup()
    {
        _admin = ConnectionString();
        _schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(_admin))
        {
            c.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
            create.ExecuteNonQuery();
        }
        var connection = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _schema }.ConnectionString;
        _store = new PostgresDurableStore(connection);
        _store.InitializeAsync().GetAwaiter().GetResult();
        using (var c = new NpgsqlConnection(connection))
        {
            c.Open();
            var r = new Random(7);
            using (var copy = c.BeginBinaryImport("COPY weekly_best (app, board, week, name, packed, version, param, param_str, at_ms) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < Lines; i++)
                {
                    copy.StartRow();
                    copy.Write("draw", NpgsqlDbType.Text);
                    copy.Write("common", NpgsqlDbType.Text);
                    copy.Write(Week, NpgsqlDbType.Integer);
                    copy.Write("player" + i, NpgsqlDbType.Text);
                    copy.Write(Packed(r), NpgsqlDbType.Integer);
                    copy.Write(10200, NpgsqlDbType.Integer);
                    copy.Write(0, NpgsqlDbType.Integer);
                    copy.Write("0", NpgsqlDbType.Text);
                    copy.Write((long)i, NpgsqlDbType.Bigint);
                }
                copy.Complete();
            }
            using var counts = new NpgsqlCommand("""
                INSERT INTO board_counts (app, board, week, packed, lines)
                    SELECT app, board, week, packed, count(*) FROM weekly_best GROUP BY app, board, week, packed;
                ANALYZE weekly_best; ANALYZE board_counts;
                """, c);
            counts.CommandTimeout = 600;
            counts.ExecuteNonQuery();
        }
        // Three players whose places are near the top, in the middle and at the bottom.
        var board = _store.GetBoardAsync("draw", "common", Week, 1).GetAwaiter().GetResult();
        _top = board[0].Name;
        _middle = "player" + (Lines / 2);
        _bottom = Bottom(connection);
    }

    private static string Bottom(string connection)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand(
            $"SELECT name FROM weekly_best WHERE app = 'draw' AND board = 'common' AND week = {Week} ORDER BY packed ASC, at_ms DESC LIMIT 1", c);
        return (string)cmd.ExecuteScalar()!;
    }

    private string _top = "", _middle = "", _bottom = "";

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        using var c = new NpgsqlConnection(_admin);
        c.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
        drop.ExecuteNonQuery();
    }

    [Benchmark]
    public int Top100() => _store.GetBoardAsync("draw", "common", Week, 100).GetAwaiter().GetResult().Count;

    [Benchmark]
    public long RankNearTheTop() => _store.GetRankAsync("draw", "common", Week, _top).GetAwaiter().GetResult()!.Value;

    [Benchmark]
    public long RankInTheMiddle() => _store.GetRankAsync("draw", "common", Week, _middle).GetAwaiter().GetResult()!.Value;

    [Benchmark]
    public long RankAtTheBottom() => _store.GetRankAsync("draw", "common", Week, _bottom).GetAwaiter().GetResult()!.Value;
}
