using System.Globalization;
using Quill.Engine.Logging;
using Quill.Shell;

namespace Quill.Services;

/// <summary>
/// The channel table: which build configuration and which dynamic configuration each distribution channel uses.
/// The channel of this build is the number in the shipped file "channel.txt" (GooglePlay when missing or empty).
/// Entries name their configuration assets (under "Config/").
/// </summary>
public sealed class AllChannelConfig : ConfigAssetSingleton<AllChannelConfig>
{
    public const string ChannelTxtName = "channel.txt";

    public ChannelConfig[] channels = [];

    private static Channel? s_current;

    public static string PathOfChannelTxt => Path.Combine(AppContext.BaseDirectory, ChannelTxtName);

    public static Channel CurrentChannel
    {
        get
        {
            if (s_current.HasValue)
            {
                return s_current.Value;
            }
            var text = HelpFun.LoadStreamingText(ChannelTxtName);
            s_current = ParseChannel(text);
            return s_current.Value;
        }
    }

    public static Channel ParseChannel(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Channel.GooglePlay;
        }
        return (Channel)int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Forgets the cached channel (tests).</summary>
    public static void ForgetChannel() => s_current = null;

    public static void SetChannel(Channel channel) =>
        File.WriteAllText(PathOfChannelTxt, ((int)channel).ToString(CultureInfo.InvariantCulture));

    public GameCfg? GetGameCfg()
    {
        var channel = CurrentChannel;
        Develop.Log("channel " + channel);
        foreach (var c in channels)
        {
            if (c.channel == channel)
            {
                return GameCfg.Load(c.buildCfg);
            }
        }
        return null;
    }

    public Config? GetDynamicConfig()
    {
        var channel = CurrentChannel;
        foreach (var c in channels)
        {
            if (c.channel == channel)
            {
                return Config.Load(c.dynamicConfig);
            }
        }
        return null;
    }
}
