namespace Quill.Server.Storage;

/// <summary>A relay node that a lobby can send battles to, with the number of battles it held when it last announced itself.</summary>
public sealed record RelayNode(string Address, int Port, int Load = 0);
