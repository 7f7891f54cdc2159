namespace Quill.Server.Lobby;

/// <summary>Room numbers could not be found or a room kept changing under a request; answered with 503.</summary>
public sealed class LobbyBusyException(string message) : Exception(message);
