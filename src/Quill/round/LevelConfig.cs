using Quill.Profile;

namespace Quill.Round;

/// <summary>The words introduced at each level (configuration asset "LevelConfig"); entry k − 1 is level k.</summary>
public sealed class LevelConfig
{
    public const string LEVEVLCONFIGSTRING = "LevelConfig";

    /// <summary>From this level on every class counts as known.</summary>
    public const int AllKnownAbove = 24;

    public LevelConfigItem[] arr = [];

    public static LevelConfig GetInstance() => ConfigCache<LevelConfig>.Get(LEVEVLCONFIGSTRING);

    public static void Override(LevelConfig? config) => ConfigCache<LevelConfig>.Set(config);

    /// <summary>The words of <paramref name="level"/> (1-based); a level without an entry is an error.</summary>
    public static string[] GetUnloadStrings(int level)
    {
        var arr = GetInstance().arr;
        if (level < 1 || level > arr.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"LevelConfig has no entry for level {level}");
        }
        return arr[level - 1].UnloadWords;
    }

    /// <summary>How many words the player knows at <paramref name="level"/>.</summary>
    public static int GetUsedCount(int level)
    {
        if (level > AllKnownAbove)
        {
            return ClassList.Count;
        }
        var count = 0;
        for (var l = 1; l < level; l++)
        {
            count += GetUnloadStrings(l).Length;
        }
        return count + QuillUserData.Instance._lst_used_word_this_level.Count;
    }
}
