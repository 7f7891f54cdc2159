namespace Quill.Desktop;

/// <summary>
/// Named moments of a run (the game initialised, started, ended ...), with the run time at which each was first
/// reached; scripted runs take screenshots and stop at them.
/// </summary>
public sealed class ScriptedMoments
{
    private readonly Dictionary<string, double> _reached = new();

    public void Reach(string name, double at) => _reached.TryAdd(name, at);

    public bool TryGet(string name, out double at) => _reached.TryGetValue(name, out at);

    public IReadOnlyDictionary<string, double> Reached => _reached;

    /// <summary>The run time of "3.5" or "moment" or "moment+1.5"; null while the moment has not come.</summary>
    public double? Resolve(string when)
    {
        if (double.TryParse(when, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
        {
            return seconds;
        }
        var plus = when.IndexOf('+');
        var name = plus < 0 ? when : when[..plus];
        var delay = plus < 0 ? 0 : double.Parse(when[(plus + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return TryGet(name, out var at) ? at + delay : null;
    }
}
