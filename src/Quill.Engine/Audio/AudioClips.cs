using Quill.Engine.Resources;

namespace Quill.Engine.Audio;

/// <summary>Sound clips by resource name, kept once made.</summary>
public static class AudioClips
{
    public static readonly string[] Extensions = [".ogg", ".wav"];
    private static readonly Dictionary<string, AudioClip?> s_cache = new();

    /// <summary>The named clip, or null when no such sound file exists.</summary>
    public static AudioClip? Get(string name)
    {
        lock (s_cache)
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

    public static void ClearCache()
    {
        lock (s_cache)
        {
            s_cache.Clear();
        }
    }
}
