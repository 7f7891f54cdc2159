using Quill.Round;

namespace Quill.Rooms;

/// <summary>One player of a room as the lobby describes it; a <see cref="user_id"/> of 0 marks an empty entry.</summary>
public sealed class RoomPlayerInfo : IRoomMember
{
    public string name = "";
    public int user_id;
    public int pen;
    public int level;
    public int status;

    public int UserId => user_id;

    public RoomStatus Status => (RoomStatus)status;
}
