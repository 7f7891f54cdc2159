namespace Quill.Rooms;

/// <summary>This device's packages of a battle; a package's index is its position. Kept for the whole battle.</summary>
public sealed class SendList
{
    private readonly List<byte[]> _packages = new();

    public int Count => _packages.Count;

    /// <summary>Appends a package and returns its index.</summary>
    public short AddPackage(byte[] bytes)
    {
        if (_packages.Count > short.MaxValue)
        {
            throw new InvalidOperationException("a battle holds at most 32767 packages");
        }
        _packages.Add(bytes);
        return (short)(_packages.Count - 1);
    }

    /// <summary>The package at <paramref name="i"/>, or null when there is none.</summary>
    public byte[]? GetPackage(int i) => i >= 0 && i < _packages.Count ? _packages[i] : null;
}
