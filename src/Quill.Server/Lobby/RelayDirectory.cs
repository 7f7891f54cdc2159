using System.Security.Cryptography;
using Quill.Server.Storage;

namespace Quill.Server.Lobby;

/// <summary>
/// Which relay a new battle goes to: this process's own relay when it runs one, otherwise one of the relay nodes
/// that announced themselves in the room store. A node's empty address stands for "the address the client reached
/// the lobby at".
/// </summary>
public sealed class RelayDirectory(IRoomStore rooms)
{
    public RelayNode? Local { get; set; }

    public async ValueTask<RelayNode?> PickAsync(CancellationToken ct = default)
    {
        if (Local != null)
        {
            return Local;
        }
        var nodes = await rooms.ListRelaysAsync(ct);
        return nodes.Count == 0 ? null : nodes[RandomNumberGenerator.GetInt32(nodes.Count)];
    }
}
