using Quill.Server.Storage;

namespace Quill.Server.Tests.Storage;

/// <summary>
/// What every durable store must do. An implementation's test class derives from this and says how to open a
/// store on a given folder (or whatever it needs); opening it again with the same argument must see the same data.
/// </summary>
public abstract class DurableStoreContract : IAsyncLifetime
{
    protected string Folder { get; } = TestServer.NewDataDirectory();

    private readonly List<IDurableStore> _opened = new();

    /// <summary>Opens a store; every call within one test reaches the same data.</summary>
    protected abstract IDurableStore Open();

    protected async Task<IDurableStore> OpenAsync()
    {
        var store = Open();
        _opened.Add(store);
        await store.InitializeAsync();
        return store;
    }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (var s in _opened)
        {
            await s.DisposeAsync();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static ScoreRecord Score(string name, int packed, string board = "common", int week = 100, long at = 0) =>
        new("draw", board, week, name, packed, 10200, 0, "0", at);

    [Fact]
    public async Task A_user_id_is_issued_once()
    {
        var store = await OpenAsync();
        Assert.False(await store.UserExistsAsync(42));
        Assert.True(await store.TryAddUserAsync(42, 1));
        Assert.False(await store.TryAddUserAsync(42, 2));
        Assert.True(await store.UserExistsAsync(42));
    }

    [Fact]
    public async Task A_weekly_board_keeps_each_names_best_best_first_and_the_earlier_of_equal_results_first()
    {
        var store = await OpenAsync();
        await store.AddScoreAsync(Score("ann", 50_0001, at: 1));
        await store.AddScoreAsync(Score("bob", 70_0102, at: 2));
        await store.AddScoreAsync(Score("ann", 90_0305, at: 3));
        await store.AddScoreAsync(Score("ann", 10_0001, at: 4));
        await store.AddScoreAsync(Score("cid", 70_0102, at: 5));
        await store.AddScoreAsync(Score("dan", 99_0000, board: "time"));
        await store.AddScoreAsync(Score("eve", 99_0000, week: 101));

        var board = await store.GetBoardAsync("draw", "common", 100, 10);
        Assert.Equal([("ann", 90_0305), ("bob", 70_0102), ("cid", 70_0102)], board.Select(e => (e.Name, e.Packed)));
        Assert.Equal(["ann", "bob"], (await store.GetBoardAsync("draw", "common", 100, 2)).Select(e => e.Name));
        Assert.Equal(["dan"], (await store.GetBoardAsync("draw", "time", 100, 10)).Select(e => e.Name));
        Assert.Empty(await store.GetBoardAsync("other", "common", 100, 10));
        Assert.Equal(7, await store.CountScoresAsync());
    }

    [Fact]
    public async Task A_names_rank_counts_the_better_lines_and_the_earlier_equal_ones()
    {
        var store = await OpenAsync();
        await store.AddScoreAsync(Score("ann", 50_0001, at: 1));
        await store.AddScoreAsync(Score("bob", 70_0102, at: 2));
        await store.AddScoreAsync(Score("cid", 70_0102, at: 3));
        await store.AddScoreAsync(Score("dan", 10_0000, at: 4));
        await store.AddScoreAsync(Score("eve", 99_0000, week: 101));
        foreach (var (name, rank) in new[] { ("bob", 1L), ("cid", 2L), ("ann", 3L), ("dan", 4L) })
        {
            Assert.Equal(rank, await store.GetRankAsync("draw", "common", 100, name));
        }
        Assert.Null(await store.GetRankAsync("draw", "common", 100, "eve"));
        Assert.Equal(1, await store.GetRankAsync("draw", "common", 101, "eve"));

        // A better result moves the line up and everyone it passes down; a worse one changes nothing.
        await store.AddScoreAsync(Score("dan", 80_0000, at: 5));
        await store.AddScoreAsync(Score("bob", 1, at: 6));
        Assert.Equal(["dan", "bob", "cid", "ann"], (await store.GetBoardAsync("draw", "common", 100, 10)).Select(e => e.Name));
        foreach (var (name, rank) in new[] { ("dan", 1L), ("bob", 2L), ("cid", 3L), ("ann", 4L) })
        {
            Assert.Equal(rank, await store.GetRankAsync("draw", "common", 100, name));
        }
    }

    [Fact]
    public async Task Events_and_cheat_reports_are_kept_and_counted()
    {
        var store = await OpenAsync();
        await store.AddEventAsync(new EventRecord("draw", "EnterGame", "ann", 1, 2, 3, 4, "pc", 10200, 1));
        await store.AddEventAsync(new EventRecord("draw", "EnterGame", "bob", 0, 0, 0, 0, "", 10200, 2));
        await store.AddEventAsync(new EventRecord("draw", "Other", "bob", 0, 0, 0, 0, "", 10200, 3));
        Assert.Equal(2, await store.CountEventsAsync("EnterGame"));
        Assert.Equal(3, await store.CountEventsAsync(null));

        var report = new CheatReport("draw", 900, 40, "debug cheat", "1.2.0", "ann", "device-1", "", "127.0.0.1", 5);
        Assert.Equal(1, await store.AddCheatReportAsync(report));
        Assert.Equal(2, await store.AddCheatReportAsync(report));
        Assert.Equal(1, await store.AddCheatReportAsync(report with { DeviceId = "device-2" }));
        Assert.Equal(2, await store.CountCheatReportsAsync("device-1"));
        Assert.Equal(3, await store.CountCheatReportsAsync(null));
    }

    [Fact]
    public async Task What_was_written_is_there_when_the_store_is_opened_again()
    {
        var first = await OpenAsync();
        await first.TryAddUserAsync(7, 1);
        await first.AddScoreAsync(Score("ann", 12_0000));
        await first.AddEventAsync(new EventRecord("draw", "EnterGame", "ann", 0, 0, 0, 0, "", 1, 1));
        await first.DisposeAsync();
        _opened.Remove(first);

        var second = await OpenAsync();
        Assert.True(await second.UserExistsAsync(7));
        Assert.Equal("ann", Assert.Single(await second.GetBoardAsync("draw", "common", 100, 5)).Name);
        Assert.Equal(1, await second.CountEventsAsync("EnterGame"));
    }

    [Fact]
    public async Task Texts_are_stored_as_they_are()
    {
        var store = await OpenAsync();
        var name = "x'); DROP TABLE scores;--<b>小明</b>";
        await store.AddScoreAsync(Score(name, 5_0000));
        Assert.Equal(name, Assert.Single(await store.GetBoardAsync("draw", "common", 100, 5)).Name);
        Assert.Equal(1, await store.CountScoresAsync());
    }
}

public sealed class SqliteDurableStoreTests : DurableStoreContract
{
    protected override IDurableStore Open() => new SqliteDurableStore(Folder);
}
