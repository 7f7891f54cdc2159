using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Quill.Engine.Resources;

/// <summary>
/// Resources loaded by name ("UI/UI_Main", "ConfigBinary/apple") from the game's folders: "assets" (shipped with the
/// code) and "data" (built from outside data), both beside the program unless set otherwise. A name maps to a file
/// with one of the kind's extensions. Loaded text and configuration objects are cached.
/// </summary>
public static class GameResources
{
    private static readonly ConcurrentDictionary<string, object> s_cache = new();
    private static List<string> s_roots = DefaultRoots();

    public static readonly string[] TextExtensions = [".txt", ".json", ".md", ".csv", ".mmd", ".flow"];
    public static readonly string[] BytesExtensions = [".bytes", ".bin"];
    public const string TemplateExtension = ".tpl.json";

    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static IReadOnlyList<string> Roots => s_roots;

    /// <summary>Replaces the folders searched, in order (tests point them at fixtures).</summary>
    public static void SetRoots(params string[] roots)
    {
        s_roots = roots.ToList();
        s_cache.Clear();
    }

    public static void AddRoot(string root, bool first = false)
    {
        if (first)
        {
            s_roots.Insert(0, root);
        }
        else
        {
            s_roots.Add(root);
        }
        s_cache.Clear();
    }

    public static void ResetRoots() => SetRoots(DefaultRoots().ToArray());

    public static void ClearCache() => s_cache.Clear();

    /// <summary>The file behind a resource name, or null.</summary>
    public static string? Locate(string name, IReadOnlyList<string> extensions)
    {
        if (!IsSafeName(name))
        {
            return null;
        }
        foreach (var root in s_roots)
        {
            foreach (var ext in extensions)
            {
                var path = Path.Combine(root, name + ext);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    public static bool Exists(string name) => Locate(name, TextExtensions) != null || Locate(name, BytesExtensions) != null || Locate(name, [TemplateExtension]) != null;

    /// <summary>A text asset, or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        if (s_cache.TryGetValue("t:" + name, out var cached))
        {
            return (string)cached;
        }
        var path = Locate(name, TextExtensions);
        if (path == null)
        {
            return null;
        }
        var text = File.ReadAllText(path, Encoding.UTF8);
        s_cache["t:" + name] = text;
        return text;
    }

    /// <summary>The raw bytes of an asset (binary first, then text files), or null. Not cached.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var path = Locate(name, BytesExtensions) ?? Locate(name, TextExtensions);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>A configuration asset read from JSON into a new T, or null when there is none. Not cached.</summary>
    public static T? LoadConfig<T>(string name) where T : class
    {
        var path = Locate(name, [".json"]);
        if (path == null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path, Encoding.UTF8), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"configuration asset {name} is not valid: {e.Message}", e);
        }
    }

    /// <summary>A template (a scene tree described in a text asset), or null when there is none.</summary>
    public static Template? LoadTemplate(string name)
    {
        if (s_cache.TryGetValue("p:" + name, out var cached))
        {
            return (Template)cached;
        }
        var path = Locate(name, [TemplateExtension]);
        if (path == null)
        {
            return null;
        }
        var template = Template.Parse(name, File.ReadAllText(path, Encoding.UTF8));
        s_cache["p:" + name] = template;
        return template;
    }

    /// <summary>Names are relative, made of plain segments: no "..", no rooted paths.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    private static List<string> DefaultRoots()
    {
        var baseDir = AppContext.BaseDirectory;
        return [Path.Combine(baseDir, "assets"), Path.Combine(baseDir, "data")];
    }
}
