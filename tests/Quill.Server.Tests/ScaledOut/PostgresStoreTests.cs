using Npgsql;
using Quill.Server.Storage;
using Quill.Server.Tests.Storage;

namespace Quill.Server.Tests.ScaledOut;

/// <summary>The durable-store contract on a real PostgreSQL server, each test in a schema of its own.</summary>
public sealed class PostgresDurableStoreTests : DurableStoreContract
{
    private string _connection = "";
    private string _schema = "";

    public override async Task InitializeAsync() => (_connection, _schema) = await ExternalServers.NewPostgresSchemaAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await ExternalServers.DropPostgresSchemaAsync(_schema);
    }

    protected override IDurableStore Open() => new PostgresDurableStore(_connection);

    [Fact]
    public async Task Nodes_starting_together_run_each_migration_once_and_a_restart_runs_none()
    {
        // Nodes racing on an empty schema collide only now and then, so the race is run several times, each node's
        // connection opened beforehand so that their migrations start as close together as they can.
        for (var round = 0; round < 10; round++)
        {
            var (connection, schema) = await ExternalServers.NewPostgresSchemaAsync();
            var nodes = Enumerable.Range(0, 8).Select(_ => NpgsqlDataSource.Create(connection)).ToArray();
            try
            {
                foreach (var node in nodes)
                {
                    await (await node.OpenConnectionAsync()).DisposeAsync();
                }
                var ran = await Task.WhenAll(nodes.Select(n => Task.Run(() => PostgresSchema.MigrateAsync(n, default))));
                Assert.Equal(PostgresSchema.Migrations.Count, ran.Sum());
                await using var source = NpgsqlDataSource.Create(connection);
                Assert.Equal(0, await PostgresSchema.MigrateAsync(source, default));
                await using var cmd = source.CreateCommand("SELECT array_agg(version ORDER BY version) FROM schema_migrations");
                Assert.Equal(Enumerable.Range(1, PostgresSchema.Migrations.Count).ToArray(), (int[])(await cmd.ExecuteScalarAsync())!);
            }
            finally
            {
                foreach (var node in nodes)
                {
                    await node.DisposeAsync();
                }
                await ExternalServers.DropPostgresSchemaAsync(schema);
            }
        }
    }

    [Fact]
    public async Task Concurrent_results_of_one_name_leave_its_best_and_ranks_that_agree_with_the_board()
    {
        var store = await OpenAsync();
        var names = new[] { "ann", "bob", "cid" };
        await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            store.AddScoreAsync(new ScoreRecord("draw", "common", 7, names[i % 3], (i * 7919 % 97) * 10000 + 1, 1, 0, "", i))));
        var board = await store.GetBoardAsync("draw", "common", 7, 10);
        Assert.Equal(3, board.Count);
        for (var i = 0; i < board.Count; i++)
        {
            Assert.Equal(i + 1, await store.GetRankAsync("draw", "common", 7, board[i].Name));
            var best = Enumerable.Range(0, 60).Where(k => names[k % 3] == board[i].Name).Max(k => (k * 7919 % 97) * 10000 + 1);
            Assert.Equal(best, board[i].Packed);
        }
    }
}
