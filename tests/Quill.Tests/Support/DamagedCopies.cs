namespace Quill.Tests.Support;

/// <summary>A throw-away folder for damaged copies of a good file: cut short, patched, or something else entirely.</summary>
public sealed class DamagedCopies : IDisposable
{
    private readonly string _folder;

    public DamagedCopies(string prefix) => _folder = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Where a copy named <paramref name="name"/> goes; nothing is written there.</summary>
    public string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Writes the first <paramref name="keep"/> bytes of <paramref name="good"/> (all of them when null) with each patch
    /// laid over them at its offset; returns the copy's path.
    /// </summary>
    public string Write(string name, byte[] good, int? keep = null, params (int at, byte[] bytes)[] patches)
    {
        var bytes = good[..(keep ?? good.Length)];
        foreach (var (at, patch) in patches)
        {
            patch.CopyTo(bytes, at);
        }
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes <paramref name="text"/> where the file should be, as a server's error page saved in its place.</summary>
    public string WriteText(string name, string text)
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
