using Quill.Engine.Tasks;
using Quill.Profile;

namespace Quill.Services;

/// <summary>Backend events with numeric parameters, posted to the channel's event endpoint (none configured: nothing is sent).</summary>
public static class EventReporter
{
    public static void PostEventAsync(string ev, int param1, int param2, int param3, int param4, string systemDevices)
    {
        var url = GameCfg.Instance?.event_url;
        if (UserInfo.Instance.GetInt(UserAttrib.IsCheat) != 0 || string.IsNullOrEmpty(url))
        {
            return;
        }
        FrameTasks.Forget(NetUtil.HttpPostAsync(url,
        [
            new PostField("event", ev),
            new PostField("name", UserInfo.Instance.UserName),
            new PostField("param1", param1),
            new PostField("param2", param2),
            new PostField("param3", param3),
            new PostField("param4", param4),
            new PostField("param_str", systemDevices),
            new PostField("app", ScoreReporter.AppScoreName),
            new PostField("version", HelpFun.GetVersionInt()),
        ]));
    }
}
