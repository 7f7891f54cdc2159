namespace Quill.Engine.Net;

/// <summary>
/// How much a reply may hold and how long a whole request may take, from the first byte sent to the last byte read.
/// A reply beyond either is cut off and the request fails like any other failed request.
/// </summary>
public sealed record HttpLimits(long MaxBytes, TimeSpan Deadline)
{
    /// <summary>Replies of the game's services (remote configuration, lobby, score reports, events).</summary>
    public static readonly HttpLimits Reply = new(1L << 20, TimeSpan.FromSeconds(20));

    /// <summary>A leaderboard page: a few hundred short rows.</summary>
    public static readonly HttpLimits Board = new(256L << 10, TimeSpan.FromSeconds(20));

    /// <summary>A file downloaded to the data folder (the cross-promotion clips).</summary>
    public static readonly HttpLimits Download = new(128L << 20, TimeSpan.FromMinutes(5));
}
