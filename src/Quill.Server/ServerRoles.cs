namespace Quill.Server;

/// <summary>What one server process runs: the HTTP lobby and channel endpoints, the UDP stroke relay, or both.</summary>
[Flags]
public enum ServerRoles
{
    Lobby = 1,
    Relay = 2,
    All = Lobby | Relay,
}
