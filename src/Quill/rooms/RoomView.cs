using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Screens;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Rooms;

/// <summary>
/// The room: its number, one slot per player with the ready buttons, polling the lobby every 3 s, and the
/// count-down to the battle once the backend started it.
/// </summary>
public sealed class RoomView : BaseView
{
    public static readonly ViewInfo Info = new("UI_Room");

    /// <summary>The opening parameter of the way back from a battle.</summary>
    public static readonly object BackFromBattle = new();

    public const float PollSeconds = 3f;
    public const float MusicDelaySeconds = 1f;

    /// <summary>After this many failed polls in a row the room is given up.</summary>
    public const int MaxFailedPolls = 5;

    public SceneObject? objclose;
    public RoomItem[] _room_items = [];
    public Text? _txt_room_id;
    public SceneObject? _count_down_ani;
    public Text? _count_down_text;
    public Text? _status;

    private CancellationTokenSource? _start_game;
    private float _start_at;
    private float x;
    private int _failed_polls;

    public bool StartPending => _start_game != null;

    public override void OnAwake() => ViewParts.OnClick(objclose, OnClickClose);

    public override void OnOpenView(object? param)
    {
        _count_down_ani?.SetActive(false);
        _status?.GameObject.SetActive(false);
        x = 0;
        _failed_polls = 0;
        _start_game = null;
        var lobby = LobbyController.Instance;
        if (param == null)
        {
            UpdateRoomInfo();
            return;
        }
        lobby.OnUpdateRoomIndex();
        StartTask(_ => lobby.ReadyRoom(RoomStatus.None, UpdateRoomInfo));
        DelayedCall.CallWithRunner(this, MusicDelaySeconds, () => AudioMgr.Instance.PlayMusic(AudioConfig.GetInstance().GetMusic(0)));
    }

    public override void OnCloseView()
    {
        _start_game?.Cancel();
        _start_game = null;
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }
        if (_start_game != null)
        {
            ViewParts.SetText(_count_down_text, ViewParts.Number((int)MathF.Ceiling(Math.Max(0, _start_at - Time.RealTime))));
        }
        x += Time.DeltaTime;
        if (x >= PollSeconds)
        {
            x = 0;
            StartTask(_ => LobbyController.Instance.QueryRoomInfo(UpdateRoomInfo));
        }
    }

    public void OnClickClose()
    {
        if (_start_game != null)
        {
            return;
        }
        FrameTasks.Run(() => LobbyController.Instance.QuitRoom());
        UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
    }

    public void UpdateRoomInfo()
    {
        if (!IsOpen)
        {
            return;
        }
        var lobby = LobbyController.Instance;
        if (lobby.RoomId == 0)
        {
            UIManager.Instance.OpenView(CreateRoomView.Info, CloseType.One);
            return;
        }
        if (!ShowConnection(lobby.LastFailure))
        {
            return;
        }
        ViewParts.SetText(_txt_room_id, ViewParts.Number(lobby.RoomId));
        for (var i = 0; i < _room_items.Length; i++)
        {
            _room_items[i].SetInfo(lobby.GetPlayerByIndex(i), UpdateRoomInfo);
        }
        if (lobby.NeedBeginBattle && _start_game == null && lobby.Info is { } room)
        {
            if (!room.other.Exists(p => p.user_id == room.user_id))
            {
                lobby.Forget();
                IosAlertView.ShowAlertViewInfo(RoomTexts.not_in_room.ToString(), null);
                UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
                return;
            }
            var delay = Math.Max(0, 3000 - room.start_ms) / 1000f;
            _start_at = Time.RealTime + delay;
            _start_game = new CancellationTokenSource();
            _count_down_ani?.SetActive(true);
            var token = _start_game.Token;
            FrameTasks.Run(() => StartGame(room, delay, token));
        }
    }

    /// <summary>Shows a lost connection; gives the room up when it stays lost. False when the view was left.</summary>
    private bool ShowConnection(LobbyFailure failure)
    {
        var failed = failure is LobbyFailure.Unreachable or LobbyFailure.BadReply or LobbyFailure.NoBackend;
        _failed_polls = failed ? _failed_polls + 1 : 0;
        ViewParts.SetText(_status, RoomTexts.reconnecting.ToString());
        _status?.GameObject.SetActive(failed);
        if (_failed_polls < MaxFailedPolls || _start_game != null)
        {
            return true;
        }
        LobbyController.Instance.Forget();
        IosAlertView.ShowAlertViewInfo(RoomTexts.lost_lobby.ToString(), null);
        UIManager.Instance.OpenView(LoginView.Info, CloseType.One);
        return false;
    }

    private async Task StartGame(RoomInfo room, float delay, CancellationToken token)
    {
        await FrameTasks.RealSeconds(delay, token);
        _start_game = null;
        RoomBattle.Start(room);
    }
}
