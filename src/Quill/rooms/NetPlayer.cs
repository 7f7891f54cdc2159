using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Flow;
using Quill.Round;

namespace Quill.Rooms;

/// <summary>
/// A friend on another device: its panel replays the drawing events the relay brings, each stroke at the pace it
/// was drawn, and it succeeds when the friend's device says the drawing was recognised.
/// </summary>
public sealed class NetPlayer : BasePlayer, IRemotePlayer
{
    /// <summary>Replayed points closer than this (on both axes) to the last drawn one are left out.</summary>
    public const int ThinningUnits = 10;

    private int _current_draw_index = -1;
    private int _stroke_index;
    private int _point_index;
    private float _start_time;
    private readonly List<DrawInfo> _lst_draw_info = new();
    private Vector2 _last_one;

    public int CurrentDrawIndex => _current_draw_index;

    /// <summary>Events received and not yet dropped by a new round, in arrival order.</summary>
    public IReadOnlyList<DrawInfo> Events => _lst_draw_info;

    public int StrokeIndex => _stroke_index;

    public override void OnInit(PlayerHard hard, IRoomMember? info)
    {
        if (info is RoomPlayerInfo member)
        {
            var pens = StrokeConfig.GetStokeCount();
            IndexPen = member.pen >= 0 && member.pen < pens ? member.pen : 0;
            Lev = Math.Max(1, member.level);
            Name = member.name;
            ID = member.user_id;
        }
        _lst_draw_info.Clear();
        _stroke_index = 0;
        _point_index = 0;
        base.OnInit(hard, null);
    }

    /// <summary>A friend's next picture begins as soon as its events are here: its own pause happened on its device.</summary>
    public override float GetQuestionDelayDrawSecond() => 0;

    public void OnSetData(IRemotePackage package)
    {
        if (package is DrawInfo info)
        {
            OnSetData(info);
        }
    }

    /// <summary>True once the friend's device said it left the battle.</summary>
    public bool HasLeft { get; private set; }

    public void OnSetData(DrawInfo info)
    {
        if (info.action == DrawInfo.Left)
        {
            // the friend is gone now, whatever is still to be replayed; the others play on
            if (!HasLeft)
            {
                HasLeft = true;
                Name = RoomTexts.player_left.Format(Name);
                _view?.ShowPlayer(this);
                _view?.SetWin(false, Score);
                _view?.ShowDead(true);
            }
            return;
        }
        _lst_draw_info.Add(info);
        if (Logic.DrawingState == DrawState.End)
        {
            CountLateRecognitions();
        }
    }

    /// <summary>
    /// Once the battle is over: the friend's pictures recognised before its own end still count, even when their
    /// markers arrive or wait here after this device's end, so that every device shows the same results.
    /// </summary>
    public void CountLateRecognitions()
    {
        while (_stroke_index < _lst_draw_info.Count)
        {
            var e = _lst_draw_info[_stroke_index++];
            _point_index = 0;
            if (e.action >= DrawInfo.Recognised)
            {
                _current_draw_index = e.action - DrawInfo.Recognised;
                OnEnterDrawSuccessState();
                StartRound();
            }
        }
    }

    public override void OnUpdate()
    {
        if (_stroke_index >= _lst_draw_info.Count)
        {
            return;
        }
        var e = _lst_draw_info[_stroke_index];
        var points = e.points ?? [];
        if (_point_index >= points.Length)
        {
            if (e.action is DrawInfo.Skip or >= DrawInfo.Recognised && !FlowWaitsForInput)
            {
                // the draw flow is still on its way to the drawing node, which alone takes the input
                return;
            }
            _stroke_index++;
            _point_index = 0;
            if (e.action == DrawInfo.Skip)
            {
                InputSkip();
            }
            else if (e.action == DrawInfo.Clear)
            {
                StartRound();
            }
            else if (e.action >= DrawInfo.Recognised)
            {
                _current_draw_index = e.action - DrawInfo.Recognised;
                OnFinishDraw();
            }
            else
            {
                _panel?.NewStroke();
            }
            return;
        }
        if (_point_index == 0)
        {
            _start_time = Time.RealTime;
        }
        var p = points[_point_index];
        var drawn = (float)_point_index / points.Length;
        var elapsed = (Time.RealTime - _start_time) / (e.keep_time / 10f);
        if (drawn < elapsed)
        {
            _point_index++;
        }
        else if (_point_index != 0)
        {
            return;
        }
        else
        {
            _point_index = 1;
        }
        if (MathF.Abs(p.x - _last_one.X) > ThinningUnits || MathF.Abs(p.y - _last_one.Y) > ThinningUnits)
        {
            _panel?.AddStaticPoint(new Vector2(p.x, 255 - p.y));
            _last_one = new Vector2(p.x, p.y);
        }
    }

    public void OnFinishDraw() => Input(WaitForInputConst.RIGHT);

    private bool FlowWaitsForInput => DrawFlowInstance?.CurrentAsset?.nodeType == FlowNodeTypes.InputOutput;

    public override void OnEnterDrawFailedState()
    {
        _view?.ShowDead(true);
        ClearPanel();
    }

    public override void StartRound()
    {
        ClearPanel();
        _lst_draw_info.RemoveRange(0, Math.Min(_stroke_index, _lst_draw_info.Count));
        _stroke_index = 0;
        _point_index = 0;
        _panel?.NewStroke();
    }

    public override (int cls, DataSetItem? sketch) GetCurrentDataSet() => (_current_draw_index, CreateDateSet());

    /// <summary>The picture as replayed: one stroke per consumed event, points as received.</summary>
    public DataSetItem CreateDateSet()
    {
        var strokes = new StrokeItem[Math.Min(_stroke_index, _lst_draw_info.Count)];
        for (var s = 0; s < strokes.Length; s++)
        {
            var points = _lst_draw_info[s].points ?? [];
            var items = new StrokeItemPoint[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                items[i] = new StrokeItemPoint(points[i].x, points[i].y, 0);
            }
            strokes[s] = new StrokeItem(items);
        }
        return new DataSetItem(strokes);
    }
}
