using Quill.Server.Storage;

namespace Quill.Server.Lobby;

/// <summary>The answer to every lobby function: the caller's user id, the room they are in (null: none), and why a join found no room.</summary>
public readonly record struct LobbyReply(int UserId, RoomRecord? Room, string Error = "")
{
    public const string NoRoom = "no_room";
    public const string RoomFull = "room_full";
}
