using System.Buffers.Binary;
using System.Text;

namespace Quill.Desktop.Rendering;

/// <summary>
/// Checks a font file before the window library reads it: the library falls back to its own tiny Latin font for a file
/// it cannot read, and every text would then be unreadable. A usable file is a TrueType or OpenType font whose table
/// directory lies within the file and names the tables glyphs are made from.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with the font file at <paramref name="path"/>, naming it, or null when it can be used.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"the font file {path} is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the font file {path} cannot be read ({e.Message})";
        }
        var damage = Damage(bytes);
        return damage == null ? null : $"the font file {path} is damaged ({damage})";
    }

    private static string? Damage(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return $"{font.Length} bytes, too short for a font";
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return "not a TrueType or OpenType font";
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (count == 0 || 12 + count * 16 > font.Length)
        {
            return $"its table directory of {count} tables does not fit in the file";
        }
        var tables = new HashSet<string>();
        for (var i = 0; i < count; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return $"its table {tag.Trim()} lies beyond the end of the file (the file is cut short)";
            }
            tables.Add(tag);
        }
        var missing = RequiredTables.Where(t => !tables.Contains(t)).ToList();
        if (!(tables.Contains("glyf") && tables.Contains("loca")) && !tables.Contains("CFF "))
        {
            missing.Add("glyf or CFF");
        }
        return missing.Count == 0 ? null : "it lacks the tables " + string.Join(", ", missing);
    }
}
