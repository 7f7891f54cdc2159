namespace Quill.Server.Storage;

/// <summary>One posted result.</summary>
public sealed record ScoreRecord(string App, string Board, int Week, string Name, int Packed, int Version, int Param, string ParamStr, long AtMs);
