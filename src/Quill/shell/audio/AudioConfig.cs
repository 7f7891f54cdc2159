using Quill.Engine.Audio;
using Quill.Engine.Core;
using Quill.Engine.Resources;
using Quill.Profile;

namespace Quill.Shell.Audio;

/// <summary>
/// The game's sounds by index (configuration asset "AudioConfig"): effects, music and the voice lists spoken when the
/// player draws a prompt right, one per interface language. Entries are sound resource names.
/// </summary>
public sealed class AudioConfig
{
    public const string CONFIG_NAME = "AudioConfig";

    public List<string> m_lstClip = new();
    public List<string> m_lstMusic = new();
    public List<string> m_lstCnRight = new();
    public List<string> m_lstHantRight = new();
    public List<string> m_lstEnRight = new();

    private static AudioConfig? s_instance;

    static AudioConfig() => EngineState.Resetting += () => s_instance = null;

    public static AudioConfig GetInstance() =>
        s_instance ??= GameResources.LoadConfig<AudioConfig>(CONFIG_NAME) ?? throw new InvalidOperationException($"configuration asset {CONFIG_NAME} not found");

    public static void Override(AudioConfig? config) => s_instance = config;

    /// <summary>The effect at <paramref name="index"/>; outside the list, the first one.</summary>
    public AudioClip? GetSound(int index) => Pick(m_lstClip, index);

    public AudioClip? GetMusic(int index) => Pick(m_lstMusic, index);

    /// <summary>The right-answer voices of the stored interface language (41 traditional, 40 simplified, else English).</summary>
    public List<AudioClip> GetRightList()
    {
        var names = RightNames();
        var list = new List<AudioClip>(names.Count);
        foreach (var n in names)
        {
            if (AudioClips.Get(n) is { } clip)
            {
                list.Add(clip);
            }
        }
        return list;
    }

    /// <summary>Looks every effect, piece of music and right-answer voice up now (before a game), not at its first play.</summary>
    public void PrepareClips()
    {
        foreach (var list in new[] { m_lstClip, m_lstMusic, m_lstEnRight, m_lstCnRight, m_lstHantRight })
        {
            foreach (var name in list)
            {
                AudioClips.Get(name);
            }
        }
    }

    /// <summary>One of <see cref="GetRightList"/> at random (null when there is none), without making the list.</summary>
    public AudioClip? RandomRightVoice()
    {
        var names = RightNames();
        var count = 0;
        foreach (var n in names)
        {
            if (AudioClips.Get(n) != null)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return null;
        }
        var pick = RandomSource.Range(0, count);
        foreach (var n in names)
        {
            if (AudioClips.Get(n) is { } clip && pick-- == 0)
            {
                return clip;
            }
        }
        return null;
    }

    private List<string> RightNames()
    {
        var code = UserInfo.HasInstance && UserInfo.Instance.DataLoaded ? UserInfo.Instance.GetInt(CommonUserAttrib.Language) : 10;
        return code == 41 ? m_lstHantRight : code == 40 ? m_lstCnRight : m_lstEnRight;
    }

    private static AudioClip? Pick(List<string> names, int index)
    {
        if (names.Count == 0)
        {
            return null;
        }
        if (index < 0 || index >= names.Count)
        {
            index = 0;
        }
        return AudioClips.Get(names[index]);
    }
}
