using System.Text.Json;
using Quill.Engine.Logging;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Rooms;

/// <summary>
/// The lobby client: creates, joins, readies, polls and leaves a room with form posts to the game backend, keeps
/// the last room state it answered, and decides from it when a battle begins.
/// </summary>
public sealed class LobbyController : Singleton<LobbyController>
{
    public const string UserIdKey = "user_id";

    private RoomInfo? _room_info;

    private LobbyController()
    {
        UserId = Preferences.GetInt(UserIdKey, 0);
    }

    public RoomInfo? Info => _room_info;

    public int UserId { get; private set; }

    /// <summary>The room battle number this device has caught up with.</summary>
    public int CurrentRoomIndex { get; private set; }

    /// <summary>Why the last reply gave no usable room (or <see cref="LobbyFailure.None"/>).</summary>
    public LobbyFailure LastFailure { get; private set; }

    public bool HasRoom => _room_info != null && _room_info.room_id != 0;

    public int RoomId => _room_info?.room_id ?? 0;

    /// <summary>True when the backend moved every player into a battle this device has not played yet.</summary>
    public bool NeedBeginBattle
    {
        get
        {
            var info = _room_info;
            if (info == null || info.room_id == 0)
            {
                return false;
            }
            foreach (var p in info.other)
            {
                if (p.Status != RoomStatus.InBattle)
                {
                    return false;
                }
            }
            return CurrentRoomIndex < info.index;
        }
    }

    public RoomPlayerInfo? GetPlayerByIndex(int i)
    {
        var info = _room_info;
        return info == null || i < 0 || i >= info.other.Count ? null : info.other[i];
    }

    public int GetMaxLevel() => _room_info?.GetMaxLevel() ?? 1;

    public Task CreateRoom(Action? callback = null)
    {
        if (HasRoom)
        {
            return Task.CompletedTask;
        }
        return SendMsg("create_room", [new("user_id", UserId), .. PlayerFields()], callback);
    }

    public Task JoinRoom(int room_id, Action? callback = null)
    {
        if (HasRoom)
        {
            return Task.CompletedTask;
        }
        return SendMsg("join_room", [new("user_id", UserId), new("room_id", room_id), .. PlayerFields()], callback);
    }

    public Task ReadyRoom(RoomStatus status, Action? callback = null)
    {
        if (!HasRoom)
        {
            return Task.CompletedTask;
        }
        return SendMsg("ready_room", [new("user_id", UserId), new("room_id", RoomId), new("is_ready", (int)status), new("index", CurrentRoomIndex)], callback);
    }

    /// <summary>
    /// Leaves the room. The room is forgotten on this device even when the post fails (the backend drops a silent
    /// player on its own), so that a lost connection cannot lock the player out of creating or joining rooms.
    /// </summary>
    public async Task QuitRoom(Action? callback = null)
    {
        if (!HasRoom)
        {
            return;
        }
        var room = RoomId;
        await SendMsg("quit_room", [new("user_id", UserId), new("room_id", room)], null);
        if (RoomId == room)
        {
            _room_info = null;
        }
        callback?.Invoke();
    }

    public Task QueryRoomInfo(Action? callback = null)
    {
        if (!HasRoom || NeedBeginBattle)
        {
            return Task.CompletedTask;
        }
        return SendMsg("query_room_info", [new("user_id", UserId), new("room_id", RoomId)], callback);
    }

    /// <summary>Acknowledges the battle that was due: back in the room after it.</summary>
    public void OnUpdateRoomIndex()
    {
        if (_room_info != null)
        {
            CurrentRoomIndex = _room_info.index;
        }
    }

    /// <summary>Forgets the room on this device only (no request).</summary>
    public void Forget() => _room_info = null;

    private static PostField[] PlayerFields()
    {
        var user = UserInfo.Instance;
        return
        [
            new("name", user.UserName),
            new("pen", user.GetInt(UserAttrib.StokeIndex)),
            new("level", user.GetInt(UserAttrib.Level)),
        ];
    }

    /// <summary>Posts to the backend function and takes its reply as the room state; the callback runs in every case.</summary>
    public async Task SendMsg(string func, PostField[] fields, Action? callback)
    {
        var url = BackendSettings.FunctionUrl(func);
        if (url == null)
        {
            LastFailure = LobbyFailure.NoBackend;
            callback?.Invoke();
            return;
        }
        HttpRet? ret;
        try
        {
            ret = await NetUtil.HttpPost(url, fields);
        }
        catch (Exception e)
        {
            Develop.Exception(e);
            ret = null;
        }
        OnReply(ret?.ret);
        callback?.Invoke();
    }

    /// <summary>Takes one reply text (null when the post produced none).</summary>
    public void OnReply(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            LastFailure = LobbyFailure.Unreachable;
            return;
        }
        RoomInfo info;
        try
        {
            info = RoomInfo.Parse(text);
        }
        catch (JsonException)
        {
            Develop.Warning("parse error {0}", text);
            LastFailure = LobbyFailure.BadReply;
            return;
        }
        _room_info = info;
        SetUserId(info.user_id);
        LastFailure = info.room_id != 0 ? LobbyFailure.None : info.error switch
        {
            "room_full" => LobbyFailure.RoomFull,
            _ => LobbyFailure.NoRoom,
        };
        if (!NeedBeginBattle)
        {
            CurrentRoomIndex = info.index;
        }
    }

    private void SetUserId(int user_id)
    {
        if (user_id == 0 || user_id == UserId)
        {
            return;
        }
        UserId = user_id;
        Preferences.SetInt(UserIdKey, user_id);
        Preferences.Save();
    }
}
