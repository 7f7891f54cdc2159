using System.Globalization;
using System.Text;

namespace Quill.Server.Hosting;

/// <summary>Reads the game's form fields with their bounds. Every text is plain text: no control characters.</summary>
public readonly struct FormFields(IFormCollection form)
{
    public const int MaxNameLength = 32;

    public int Int(string key, int min, int max)
    {
        var text = Raw(key);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            throw new BadFieldException(key, "not a whole number");
        }
        if (n < min || n > max)
        {
            throw new BadFieldException(key, $"not within {min}..{max}");
        }
        return n;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters (UTF-16 units), free of control characters.</summary>
    public string Text(string key, int maxLength, bool required = true)
    {
        if (!form.TryGetValue(key, out var values) || values.Count == 0)
        {
            if (required)
            {
                throw new BadFieldException(key, "missing");
            }
            return "";
        }
        if (values.Count > 1)
        {
            throw new BadFieldException(key, "given more than once");
        }
        var text = values[0] ?? "";
        if (text.Length > maxLength)
        {
            throw new BadFieldException(key, $"longer than {maxLength} characters");
        }
        foreach (var rune in EnumerateRunes(key, text))
        {
            if (Rune.IsControl(rune) || rune.Value is 0xFFFE or 0xFFFF)
            {
                throw new BadFieldException(key, "holds control characters");
            }
        }
        return text;
    }

    /// <summary>A player name: trimmed, 1..32 characters (the game sends "0" for an empty name).</summary>
    public string Name(string key)
    {
        var name = Text(key, MaxNameLength * 2).Trim();
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            throw new BadFieldException(key, $"not 1..{MaxNameLength} characters");
        }
        return name;
    }

    private string Raw(string key)
    {
        if (!form.TryGetValue(key, out var values) || values.Count == 0)
        {
            throw new BadFieldException(key, "missing");
        }
        if (values.Count > 1)
        {
            throw new BadFieldException(key, "given more than once");
        }
        return values[0] ?? "";
    }

    private static IEnumerable<Rune> EnumerateRunes(string key, string text)
    {
        var runes = new List<Rune>(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                throw new BadFieldException(key, "not valid text");
            }
            runes.Add(rune);
            i += used;
        }
        return runes;
    }
}
