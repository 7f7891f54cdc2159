namespace Quill.Server.Lobby;

/// <summary>A player's part of create and join.</summary>
public readonly record struct PlayerCard(string Name, int Pen, int Level);
