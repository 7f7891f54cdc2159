namespace Quill.Server.Storage;

/// <summary>A line of a weekly board: a name's best result of the week.</summary>
public sealed record BoardEntry(string Name, int Packed, int Version, int Param, string ParamStr);
