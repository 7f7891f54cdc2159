using System.Security.Cryptography;
using Quill.Server.Storage;

namespace Quill.Server.Lobby;

/// <summary>
/// Which relay a new battle goes to: this process's own relay when it runs one, otherwise one of the relay nodes
/// that announced themselves in the room store, the least loaded first. A node's empty address stands for "the address the client reached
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
        if (nodes.Count == 0)
        {
            return null;
        }
        // The least-loaded node; among equals a random one, so lobbies that read the same loads spread the battles.
        var least = nodes.Min(n => n.Load);
        var candidates = nodes.Where(n => n.Load == least).ToArray();
        return candidates[RandomNumberGenerator.GetInt32(candidates.Length)];
    }
}
