namespace Quill.Server.Storage;

public sealed record CheatReport(string App, int Gold, int GoldEver, string Context, string Version, string Name, string DeviceId, string Sign, string ClientAddress, long AtMs);
