namespace Quill.Data;

/// <summary>"--name value" options, "--flag" switches and positional arguments of one command.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    public List<string> Positional { get; } = new();

    public CommandLine(IEnumerable<string> args, IReadOnlySet<string> switches)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var a = e.Current;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var name = a[2..];
                if (switches.Contains(name))
                {
                    _options[name] = null;
                }
                else if (e.MoveNext())
                {
                    _options[name] = e.Current;
                }
                else
                {
                    throw new UsageException($"option {a} needs a value");
                }
            }
            else
            {
                Positional.Add(a);
            }
        }
    }

    public bool Has(string name) => _options.ContainsKey(name);
    public string? Get(string name) => _options.TryGetValue(name, out var v) ? v : null;

    public int GetInt(string name, int fallback) =>
        Get(name) is { } v ? (int.TryParse(v, out var i) ? i : throw new UsageException($"--{name} needs a whole number")) : fallback;

    public double GetDouble(string name, double fallback) =>
        Get(name) is { } v
            ? (double.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : throw new UsageException($"--{name} needs a number"))
            : fallback;

    public void Reject(params string[] known)
    {
        var unknown = _options.Keys.Where(k => !known.Contains(k)).ToArray();
        if (unknown.Length > 0)
        {
            throw new UsageException("unknown option --" + string.Join(", --", unknown));
        }
    }
}

public sealed class UsageException(string message) : Exception(message);
