using Quill.Profile;

namespace Quill.Round;

/// <summary>The player titles, one per band of levels, in three languages (configuration asset "TitleMgr").</summary>
public sealed class TitleMgr
{
    public const string CONFIG_NAME = "TitleMgr";

    public ChangableName[] titles = [];

    public static TitleMgr GetInstance() => ConfigCache<TitleMgr>.Get(CONFIG_NAME);

    public static void Override(TitleMgr? config) => ConfigCache<TitleMgr>.Set(config);

    /// <summary>The title of <paramref name="level"/> in the display language.</summary>
    public static string GetTitle(int level)
    {
        var titles = GetInstance().titles;
        var per = GlobalConfig.GetInstance().level_per_title;
        var index = per == 0 ? 0 : level / per;
        if (index < 0 || index >= titles.Length)
        {
            index = 0;
        }
        var title = titles[index];
        var info = UserInfo.Instance;
        var language = info.DataLoaded ? info.GetInt(UserAttrib.Language) : 0;
        return language switch
        {
            40 => title.cn,
            41 => title.tran_cn,
            _ => title.en,
        };
    }
}
