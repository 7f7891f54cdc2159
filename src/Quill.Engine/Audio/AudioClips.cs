using Quill.Engine.Resources;
using Quill.Engine.Tasks;

namespace Quill.Engine.Audio;

/// <summary>Sound clips by resource name, kept once made.</summary>
public static class AudioClips
{
    public static readonly string[] Extensions = [".ogg", ".wav"];
    private static readonly Dictionary<string, AudioClip?> s_cache = new();
    private static readonly Dictionary<string, Dictionary<string, AudioClip?>> s_by_folder = new();
    // a clip's folder and name (no folder: the name is the whole resource name), and whether to load it
    private static readonly BackgroundQueue<(string? folder, string name, bool load)> s_preloads = new("sound preloads", item =>
    {
        var clip = item.folder == null ? Get(item.name) : Get(item.folder, item.name);
        if (clip != null && item.load)
        {
            clip.EnsureLoaded();
        }
    }, capacity: 512);

    /// <summary>The named clip, or null when no such sound file exists.</summary>
    public static AudioClip? Get(string name)
    {
        lock (s_cache)
        {
            return GetLocked(name);
        }
    }

    /// <summary>The clip "folder/name"; once looked up, asking again makes no new name.</summary>
    public static AudioClip? Get(string folder, string name)
    {
        lock (s_cache)
        {
            if (!s_by_folder.TryGetValue(folder, out var names))
            {
                names = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
                s_by_folder[folder] = names;
            }
            if (!names.TryGetValue(name, out var clip))
            {
                clip = GetLocked(folder + "/" + name);
                names[name] = clip;
            }
            return clip;
        }
    }

    /// <summary>
    /// Looks the clip "folder/name" up and loads it into the device on a worker, so that its first play in a game
    /// neither reads a file nor makes a name on the frame thread.
    /// </summary>
    public static void Preload(string folder, string name) => s_preloads.Enqueue((folder, name, true));

    /// <summary>Looks the clip "folder/name" up on a worker, without loading it, so that asking for it makes nothing.</summary>
    public static void Prepare(string folder, string name) => s_preloads.Enqueue((folder, name, false));

    /// <summary>Loads the clip into the device on the worker (see <see cref="Preload"/>).</summary>
    public static void Load(AudioClip clip)
    {
        if (!clip.IsLoaded)
        {
            s_preloads.Enqueue((null, clip.name, true));
        }
    }

    /// <summary>Clips queued by <see cref="Preload"/> and not yet taken by the worker.</summary>
    public static int PreloadsPending => s_preloads.Pending;

    public static void ClearCache()
    {
        s_preloads.Clear();
        lock (s_cache)
        {
            s_cache.Clear();
            s_by_folder.Clear();
        }
    }

    private static AudioClip? GetLocked(string name)
    {
        if (!s_cache.TryGetValue(name, out var clip))
        {
            var path = GameResources.Locate(name, Extensions);
            clip = path == null ? null : new AudioClip(name, path);
            s_cache[name] = clip;
        }
        return clip;
    }
}
