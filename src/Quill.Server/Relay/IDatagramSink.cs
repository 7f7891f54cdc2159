using System.Net;

namespace Quill.Server.Relay;

/// <summary>Where the relay's datagrams go: the socket, or a test's list.</summary>
public interface IDatagramSink
{
    /// <summary>Sends one datagram; <paramref name="forwarded"/> tells packages of other devices from an answer.</summary>
    void Send(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded);
}
