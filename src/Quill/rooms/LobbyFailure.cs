namespace Quill.Rooms;

/// <summary>Why the last lobby request did not give a usable room state.</summary>
public enum LobbyFailure
{
    None = 0,

    /// <summary>No game backend is configured.</summary>
    NoBackend,

    /// <summary>The post failed: no connection, an error status or an empty reply.</summary>
    Unreachable,

    /// <summary>The reply was not a room state.</summary>
    BadReply,

    /// <summary>The room exists but holds as many players as it can.</summary>
    RoomFull,

    /// <summary>No room has that number.</summary>
    NoRoom,
}
