namespace Quill.Round;

/// <summary>The game's tuning numbers (configuration asset "GlobalConfig").</summary>
public sealed class GlobalConfig
{
    public const string CONFIG_NAME = "GlobalConfig";

    public int max_level;
    public int level_per_title;
    public int time_mode_second;
    public int endless_mode_second;
    public int skip_price = 3;
    public int reborn_price = 5;
    public int init_gold = 15;
    public int init_skip = 3;
    public int init_reborn = 1;
    public float loading_seconds_max = 4.0f;
    public float loading_seconds_min = 2.5f;
    public float time_mode_new_word_rate = 30.0f;
    public float endless_mode_new_word_rate = 30.0f;
    public bool is_recording_video = true;
    public bool is_show_pen = true;

    public static GlobalConfig GetInstance() => ConfigCache<GlobalConfig>.Get(CONFIG_NAME);

    /// <summary>Replaces the loaded asset (tests and tools); null forgets it so the next use loads it again.</summary>
    public static void Override(GlobalConfig? config) => ConfigCache<GlobalConfig>.Set(config);
}
