using System.Net;

namespace Quill.Rooms;

/// <summary>
/// Where datagrams meant for the relay are really sent, and whose datagrams are taken as the relay's: a link in front
/// of the relay (such as a lossy one). The host gives it; without one, datagrams go straight to the relay.
/// </summary>
public interface IRelayRoute
{
    IPEndPoint Route(IPEndPoint relay);
}
