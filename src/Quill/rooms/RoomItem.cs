using Quill.Drawing;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Round;
using Quill.Screens;
using Quill.Services;

namespace Quill.Rooms;

/// <summary>One player slot of the room: name, level, title, pen and ready state, or an invitation when empty.</summary>
public sealed class RoomItem : UIBehaviour
{
    private Text? _name;
    private Text? _level;
    private Text? _title;
    private Text? _status;
    private Image? _pen;
    private SceneObject? _player;
    private SceneObject? obj_invite;
    private Action? _msg_callback;
    private RoomStatus _player_status;
    private SceneObject? _ready_button;
    private Text? _ready_text;

    public RoomStatus PlayerStatus => _player_status;

    public SceneObject? ReadyButton => _ready_button;

    public SceneObject? Invite => obj_invite;

    public SceneObject? PlayerPart => _player;

    public string ShownName => _name?.text ?? "";

    public string ShownStatus => _status?.text ?? "";

    protected override void Awake()
    {
        _player = ViewParts.Find(this, "player");
        _name = ViewParts.Find<Text>(this, "player/name");
        _level = ViewParts.Find<Text>(this, "player/lv");
        _title = ViewParts.Find<Text>(this, "player/lhhs");
        _status = ViewParts.Find<Text>(this, "player/gamestatus/Wait/Text");
        _pen = ViewParts.Find<Image>(this, "player/pen/brush");
        _ready_button = ViewParts.Find(this, "player/ready");
        _ready_text = ViewParts.Find<Text>(this, "player/ready/1");
        obj_invite = ViewParts.Find(this, "invite");
        ViewParts.OnClick(obj_invite, OnClickInvite);
        ViewParts.OnClick(_ready_button, OnClickReady);
        Init();
    }

    public void Init()
    {
        ViewParts.SetText(_name, "----");
        _level?.GameObject.SetActive(false);
        _title?.GameObject.SetActive(false);
        _status?.GameObject.SetActive(false);
        _pen?.GameObject.SetActive(false);
    }

    public void SetInfo(RoomPlayerInfo? player, Action? callback)
    {
        if (player == null || player.user_id == 0)
        {
            Init();
            _player?.SetActive(false);
            obj_invite?.SetActive(true);
            return;
        }
        obj_invite?.SetActive(false);
        _player?.SetActive(true);
        _msg_callback = callback;
        _player_status = player.Status;
        ViewParts.SetText(_ready_text, player.Status switch
        {
            RoomStatus.None => QuillLanguageConfig.room_button_not_ready.ToString(),
            RoomStatus.Ready => QuillLanguageConfig.room_button_cancel.ToString(),
            RoomStatus.InBattle => QuillLanguageConfig.room_button_in_game.ToString(),
            _ => "unknow",
        });
        _ready_button?.SetActive(player.user_id == LobbyController.Instance.UserId);
        _level?.GameObject.SetActive(true);
        _title?.GameObject.SetActive(true);
        _status?.GameObject.SetActive(true);
        _pen?.GameObject.SetActive(true);
        ViewParts.SetText(_name, player.name);
        ViewParts.SetText(_level, Util.GetLvString(player.level));
        ViewParts.SetText(_title, TitleMgr.GetTitle(player.level));
        if (_pen != null)
        {
            var pen = player.pen >= 0 && player.pen < StrokeConfig.GetStokeCount() ? player.pen : 0;
            _pen.sprite = Sprites.Get(StrokeConfig.GetStrokeSprite(pen)) ?? _pen.sprite;
        }
        ViewParts.SetText(_status, player.Status switch
        {
            RoomStatus.None => QuillLanguageConfig.room_state_not_ready.ToString(),
            RoomStatus.Ready => QuillLanguageConfig.room_state_ready.ToString(),
            RoomStatus.InBattle => QuillLanguageConfig.room_state_in_game.ToString(),
            _ => "unknow",
        });
    }

    public void OnClickReady()
    {
        if (_player_status == RoomStatus.InBattle)
        {
            return;
        }
        var next = _player_status == RoomStatus.Ready ? RoomStatus.None : RoomStatus.Ready;
        StartTask(_ => LobbyController.Instance.ReadyRoom(next, _msg_callback));
    }

    public void OnClickInvite()
    {
        var lobby = LobbyController.Instance;
        WeixinShare.Instance.Share(Config.Instance?.GetConfig("shared_url") ?? "", QuillLanguageConfig.share_room.ToString(),
            QuillLanguageConfig.share_room_desc.Format(lobby.RoomId), "invite", null, 2);
    }
}
