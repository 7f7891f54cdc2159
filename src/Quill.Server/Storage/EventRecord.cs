namespace Quill.Server.Storage;

public sealed record EventRecord(string App, string Event, string Name, int Param1, int Param2, int Param3, int Param4, string ParamStr, int Version, long AtMs);
