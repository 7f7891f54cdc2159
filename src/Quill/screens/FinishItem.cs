using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>One row of the standings: the player at place <see cref="Index"/> (0 = first), or nothing.</summary>
public sealed class FinishItem : Component
{
    public static readonly Color SelfColor = new(1f, 0xE9 / 255f, 0xCE / 255f);

    public int Index;
    public Text? _name;
    public Text? _lev;
    public Text? _title;
    public Text? _count;
    public Text? _state;
    public Image? _bg;
    public SceneObject? _obj_view;
    public BasePlayer? _player;
    public Dictionary<SceneObject, bool> _dic = new();

    protected override void Awake()
    {
        foreach (var child in GameObject.Children)
        {
            _dic[child] = child.ActiveSelf;
        }
        ViewParts.OnClick(_obj_view, OnClickView);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var logic = DrawLogic.InstanceOrNull;
        _player = logic?.PlayerMgr.GetPlayerByScore(Index);
        foreach (var (child, visible) in _dic)
        {
            child.SetActive(_player != null && visible);
        }
        if (_player == null)
        {
            if (_bg != null)
            {
                _bg.Enabled = false;
            }
            return;
        }
        if (_bg != null)
        {
            _bg.Enabled = true;
            _bg.color = _player is UserPlayer ? SelfColor : Color.white;
        }
        ViewParts.SetText(_name, _player.Name);
        var over = _player.State == PlayerState.Failed || logic!.DrawingState == DrawState.End;
        // a player still drawing shows the score so far, marked as going on
        ViewParts.SetText(_count, ViewParts.Number(_player.Score));
        ViewParts.SetText(_state, over ? "" : QuillLanguageConfig.on_going.ToString());
        ViewParts.SetText(_lev, Util.GetLvString(_player.Lev));
        ViewParts.SetText(_title, TitleMgr.GetTitle(_player.Lev));
    }

    private void OnClickView()
    {
        if (_player != null)
        {
            UIManager.Instance.OpenView(ShareMapView.Info, CloseType.None, _player);
        }
    }
}
