using Quill.Engine.Core;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Services;

/// <summary>The server's date and time, known after a configuration reply with a date header.</summary>
public sealed class ServerTime : Singleton<ServerTime>
{
    public static readonly DateTime TIME_2000 = new(2000, 1, 1, 0, 0, 0);

    private DateTime _server_time;
    private float _client_time;
    private bool _is_inited;

    private ServerTime() { }

    public bool IsInited => _is_inited;

    public void Init(DateTime time)
    {
        _server_time = time;
        _client_time = Time.RealTime;
        _is_inited = true;
        var day = (int)(time - TIME_2000).TotalDays;
        UpdateLoginDay(day);
    }

    public void UnsetTime() => _is_inited = false;

    public DateTime GetCurrentServerTime() => _server_time.AddSeconds(Math.Floor(Time.RealTime - _client_time));

    public int DayOfYear => _is_inited ? GetCurrentServerTime().DayOfYear : -1;

    public int HourInDay => _is_inited ? GetCurrentServerTime().Hour : -1;

    private static void UpdateLoginDay(int day)
    {
        var info = UserInfo.Instance;
        var old = info.GetInt(UserAttrib.LastLoginDay);
        info.SetInt(UserAttrib.LastLoginDay, day);
        if (day == old + 1)
        {
            info.AddInt(UserAttrib.ContinueLoginDays, 1, validate: true);
        }
        else if (day != old)
        {
            info.SetInt(UserAttrib.ContinueLoginDays, 1);
        }
    }
}
