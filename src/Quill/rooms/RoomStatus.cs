namespace Quill.Rooms;

/// <summary>A player's state in a room, as the lobby sends it.</summary>
public enum RoomStatus
{
    None = 0,
    Ready = 1,
    InBattle = 2,
}
