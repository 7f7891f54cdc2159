using Quill.Engine.Core;

namespace Quill.Round;

/// <summary>The rate records per robot strength (configuration asset "RobertConfigs").</summary>
public sealed class RobertConfigs
{
    public const string CONFIG_NAME = "RobertConfigs";

    public List<RobertConfig> lst_weak_roberts = new();
    public List<RobertConfig> lst_normal_roberts = new();
    public List<RobertConfig> lst_strong_roberts = new();
    public List<RobertConfig> lst_perfect_roberts = new();

    public static RobertConfigs GetInstance() => ConfigCache<RobertConfigs>.Get(CONFIG_NAME);

    public static void Override(RobertConfigs? configs) => ConfigCache<RobertConfigs>.Set(configs);

    /// <summary>One record picked uniformly from the list of strength <paramref name="hard"/>.</summary>
    public static RobertConfig RandomRobert(PlayerHard hard)
    {
        var list = GetInstance().ListOf(hard);
        if (list.Count == 0)
        {
            throw new InvalidOperationException($"RobertConfigs holds no record for {hard}");
        }
        return list[RandomSource.Range(0, list.Count)];
    }

    public List<RobertConfig> ListOf(PlayerHard hard) => hard switch
    {
        PlayerHard.Weak => lst_weak_roberts,
        PlayerHard.Normal => lst_normal_roberts,
        PlayerHard.Strong => lst_strong_roberts,
        PlayerHard.Perfect => lst_perfect_roberts,
        _ => throw new ArgumentOutOfRangeException(nameof(hard), hard, "no robot list for this strength"),
    };
}
