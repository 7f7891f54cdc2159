namespace Quill.Monetisation;

/// <summary>How a house ad of one placement runs: its length, when it may be closed and what closing early means.</summary>
public sealed record HouseAdFormat(AdType Source, string Placement, float Seconds, float CloseAfterSeconds, bool SkipCountsAsWatched);
