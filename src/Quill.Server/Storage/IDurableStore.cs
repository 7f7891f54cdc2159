namespace Quill.Server.Storage;

/// <summary>
/// What must survive a restart: issued user ids, posted scores and the weekly boards made of them, backend events
/// and anti-cheat reports. The embedded SQLite file is one implementation; a shared database is another.
/// </summary>
public interface IDurableStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>Records a new user id; false when it was issued before.</summary>
    Task<bool> TryAddUserAsync(int userId, long nowMs, CancellationToken ct = default);

    Task<bool> UserExistsAsync(int userId, CancellationToken ct = default);

    /// <summary>Keeps the result and raises its name's line of the week's board when it is better.</summary>
    Task AddScoreAsync(ScoreRecord score, CancellationToken ct = default);

    /// <summary>The best lines of a board in a week, best first (ties: the earlier result first).</summary>
    Task<IReadOnlyList<BoardEntry>> GetBoardAsync(string app, string board, int week, int count, CancellationToken ct = default);

    /// <summary>The 1-based place of a name's line on a weekly board (order as above); null when it has none.</summary>
    Task<long?> GetRankAsync(string app, string board, int week, string name, CancellationToken ct = default);

    Task<long> CountScoresAsync(CancellationToken ct = default);

    Task AddEventAsync(EventRecord record, CancellationToken ct = default);

    /// <summary>Events of that name, or of every name when null.</summary>
    Task<long> CountEventsAsync(string? eventName, CancellationToken ct = default);

    /// <summary>Keeps the report; returns how many reports that device has made, this one included.</summary>
    Task<long> AddCheatReportAsync(CheatReport report, CancellationToken ct = default);

    /// <summary>Reports of that device, or of every device when null.</summary>
    Task<long> CountCheatReportsAsync(string? deviceId, CancellationToken ct = default);
}
