namespace Quill.Flow;

/// <summary>One outgoing arrow: the outcome that selects it and the index of the node it leads to (-1: no node).</summary>
public readonly record struct PortInfo(string portName, int nextIndex);

/// <summary>The outgoing arrows of one node, in the order they were read; port names are unique per node.</summary>
public sealed class ConnectionsInfo
{
    private readonly List<PortInfo> _ports = new();

    public IReadOnlyList<PortInfo> ports => _ports;

    /// <summary>Adds a port; false when the node already has a port of that name.</summary>
    public bool TryAddPort(string portName, int nextIndex)
    {
        foreach (var port in _ports)
        {
            if (string.Equals(port.portName, portName, StringComparison.Ordinal))
            {
                return false;
            }
        }
        _ports.Add(new PortInfo(portName, nextIndex));
        return true;
    }
}
