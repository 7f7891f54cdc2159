using System.Collections.Immutable;

namespace Quill.Server.Storage;

/// <summary>A running battle as the relay needs it: its number and the user ids that may speak in it.</summary>
public sealed record BattleRecord(int ForwardRoomId, int RoomId, int Index, ImmutableArray<int> UserIds, long StartedMs);
