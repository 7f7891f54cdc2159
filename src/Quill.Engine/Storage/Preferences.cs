using System.Globalization;
using System.Text.Json;
using Quill.Engine.Logging;

namespace Quill.Engine.Storage;

/// <summary>
/// The key-value preference store (ints, floats, strings), kept in "prefs.json" in the user's data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the
/// old or the new store. A damaged store is set aside under a timestamped name and the game starts empty. A store that
/// this user may not read, or that is no plain file, is left as it is: the game then keeps its preferences in memory
/// only (<see cref="MemoryOnlyReason"/>), and saving writes nothing, so nothing that is there is overwritten.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, int> s_ints = new();
    private static Dictionary<string, float> s_floats = new();
    private static Dictionary<string, string> s_strings = new();
    private static bool s_loaded;
    private static bool s_dirty;
    private static string? s_folder;
    private static string? s_memory_only;

    private sealed class StoreFile
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, float> floats { get; set; } = new();
        public Dictionary<string, string> strings { get; set; } = new();
    }

    public static string FilePath => Path.Combine(Folder, FileName);

    private static string Folder => s_folder ??= DataPaths.UserData;

    /// <summary>Why nothing is written to disk in this run, or null when saving works as usual.</summary>
    public static string? MemoryOnlyReason
    {
        get
        {
            lock (s_lock)
            {
                EnsureLoaded();
                return s_memory_only;
            }
        }
    }

    /// <summary>
    /// From now on nothing is written to disk. With <paramref name="readStored"/> the stored preferences are still read
    /// (a folder that cannot be written, or that another copy of the game uses); without, the store starts empty.
    /// </summary>
    public static void KeepInMemory(string reason, bool readStored)
    {
        lock (s_lock)
        {
            s_memory_only = reason;
            if (!readStored && !s_loaded)
            {
                s_loaded = true;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            RemoveEverywhere(key);
            s_ints[key] = value;
            s_dirty = true;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetFloat(string key, float value)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            RemoveEverywhere(key);
            s_floats[key] = value;
            s_dirty = true;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (s_lock)
        {
            EnsureLoaded();
            RemoveEverywhere(key);
            s_strings[key] = value;
            s_dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_ints.ContainsKey(key) || s_floats.ContainsKey(key) || s_strings.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_dirty |= RemoveEverywhere(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_ints.Clear();
            s_floats.Clear();
            s_strings.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (!s_dirty || s_memory_only != null)
            {
                return;
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(new StoreFile { ints = s_ints, floats = s_floats, strings = s_strings });
            AtomicFile.Write(FilePath, json);
            s_dirty = false;
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the folder again (a new run, for tests).</summary>
    public static void Unload(string? folder = null)
    {
        lock (s_lock)
        {
            s_loaded = false;
            s_dirty = false;
            s_folder = folder;
            s_memory_only = null;
            s_ints = new();
            s_floats = new();
            s_strings = new();
        }
    }

    private static bool RemoveEverywhere(string key) => s_ints.Remove(key) | s_floats.Remove(key) | s_strings.Remove(key);

    private static void EnsureLoaded()
    {
        if (s_loaded)
        {
            return;
        }
        s_loaded = true;
        var path = FilePath;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }
        if (!RegularFile.Is(path))
        {
            s_memory_only = $"the preference store {path} is not a plain file";
            Develop.Error(s_memory_only + "; it is left as it is and nothing is saved in this run");
            return;
        }
        try
        {
            var store = JsonSerializer.Deserialize<StoreFile>(File.ReadAllBytes(path)) ?? throw new JsonException("empty store");
            s_ints = store.ints ?? new();
            s_floats = store.floats ?? new();
            s_strings = store.strings ?? new();
        }
        catch (UnauthorizedAccessException e)
        {
            s_memory_only = $"the preference store {path} may not be read by this user ({e.Message})";
            Develop.Error(s_memory_only + "; it is left as it is and nothing is saved in this run");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            if (s_memory_only != null)
            {
                Develop.Error($"preference store {path} could not be read ({e.Message}); starting empty, nothing is saved in this run");
                return;
            }
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                Develop.Error($"preference store {path} could not be read ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // saving would overwrite the only copy of what could not be read
                s_memory_only = $"the preference store {path} could not be read ({e.Message}) nor set aside ({moveError.Message})";
                Develop.Error(s_memory_only + "; starting empty, nothing is saved in this run");
            }
            s_ints = new();
            s_floats = new();
            s_strings = new();
        }
    }
}
