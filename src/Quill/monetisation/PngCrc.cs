namespace Quill.Monetisation;

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320).</summary>
internal sealed class PngCrc
{
    private static readonly uint[] s_table = MakeTable();
    private uint _crc = 0xFFFFFFFF;

    public uint Value => _crc ^ 0xFFFFFFFF;

    public void Append(ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            _crc = s_table[(_crc ^ b) & 0xFF] ^ (_crc >> 8);
        }
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
