using Quill.Engine.Core;
using Quill.Engine.Resources;

namespace Quill.Round;

/// <summary>
/// A configuration asset loaded by its fixed name on first use and kept; a missing asset is a configuration error.
/// Forgotten when the engine resets (tests load their own).
/// </summary>
internal static class ConfigCache<T> where T : class
{
    private static T? s_loaded;
    private static readonly object s_lock = new();

    static ConfigCache()
    {
        Quill.Engine.Core.EngineState.Resetting += Forget;
    }

    public static T Get(string name)
    {
        var loaded = s_loaded;
        if (loaded != null)
        {
            return loaded;
        }
        lock (s_lock)
        {
            s_loaded ??= GameResources.LoadConfig<T>(name)
                ?? throw new InvalidOperationException($"configuration asset {name} not found");
            return s_loaded;
        }
    }

    public static void Set(T? value)
    {
        lock (s_lock)
        {
            s_loaded = value;
        }
    }

    public static void Forget() => Set(null);
}
