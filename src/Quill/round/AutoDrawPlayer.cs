using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Profile;

namespace Quill.Round;

/// <summary>
/// A robot: for each prompt it replays a real sketch of one of the two words at its recorded pace, and succeeds when
/// the replay ends. Its strength only sets how often it gives a prompt up (skip) or starts it over (rewrite).
/// </summary>
public sealed class AutoDrawPlayer : BasePlayer
{
    /// <summary>Replayed points closer than this (on both axes) to the last placed one are left out.</summary>
    public const int ThinningUnits = 10;

    private DataSetItem? _current_dataset;
    private Vector2 _currentOffset;
    private string _current_draw_cls = "";
    private int _current_draw_index = -1;
    private int _stroke_index;
    private int _point_index;
    private float _start_time;
    private RobertConfig _config;
    private int _skip_index;
    private int _clear_index;
    private Vector2 _last_one;

    public RobertConfig Config => _config;

    public PlayerHard Hard { get; private set; }

    public DataSetItem? CurrentDataSet => _current_dataset;

    public string CurrentClassName => _current_draw_cls;

    public int SkipIndex => _skip_index;

    public int ClearIndex => _clear_index;

    public override void OnInit(PlayerHard hard, IRoomMember? info)
    {
        IndexPen = 0;
        if (RandomSource.Range(0, 100) < 50)
        {
            IndexPen = RandomSource.Range(1, StrokeConfig.GetStokeCount());
        }
        Lev = GetRandomLevel(UserInfo.Instance.GetInt(UserAttrib.Level));
        Name = NameManager.Instance.FetchOneName();
        Hard = hard;
        _config = RobertConfigs.RandomRobert(hard);
        base.OnInit(hard, info);
    }

    /// <summary>A level near the player's: from max(level − band, 1) up to, not including, min(level + band, max level).</summary>
    public static int GetRandomLevel(int level)
    {
        var config = GlobalConfig.GetInstance();
        var low = Math.Max(level - config.level_per_title, 1);
        var high = Math.Min(level + config.level_per_title, config.max_level);
        return low >= high ? low : RandomSource.Range(low, high);
    }

    public override void StartRound()
    {
        ClearPanel();
        var (key, value) = Logic.QueryQuestion(_current_question);
        Draw(RandomSource.Range(0, 2) == 1 ? key : value);
    }

    public override void OnEnterDrawFailedState()
    {
        _view?.ShowDead(true);
        ClearPanel();
    }

    public override (int cls, DataSetItem? sketch) GetCurrentDataSet() => (_current_draw_index, _current_dataset);

    /// <summary>Begins replaying a sketch of class <paramref name="index"/>, with fresh skip and rewrite rolls.</summary>
    public void Draw(int index)
    {
        var name = ClassList.GetPath(index);
        var sketch = DataSetCollection.GetClass(name);
        _current_draw_index = index;
        _current_draw_cls = name;
        _current_dataset = sketch;
        _skip_index = 0;
        _clear_index = 0;
        if (sketch == null)
        {
            return;
        }
        var center = sketch.GetAABB().Center;
        _currentOffset = new Vector2(128 - center.X, center.Y - 128);
        _start_time = Time.GameTime;
        _stroke_index = 0;
        _point_index = 0;
        _panel?.NewStroke();
        var strokes = sketch.strokes.Length;
        if (strokes >= 2)
        {
            var d = RandomSource.Range(0, 100);
            if (d < _config.SkipRate)
            {
                _skip_index = RandomSource.Range(1, strokes);
            }
            else if (d < _config.SkipRate + _config.RewriteRate)
            {
                _clear_index = RandomSource.Range(1, strokes);
            }
        }
    }

    public override void OnUpdate()
    {
        var sketch = _current_dataset;
        if (sketch == null || _stroke_index >= sketch.strokes.Length)
        {
            return;
        }
        var points = sketch.strokes[_stroke_index].points;
        if (_point_index >= points.Length)
        {
            _stroke_index++;
            _point_index = 0;
            if (_stroke_index < sketch.strokes.Length)
            {
                OnAiThinkBehave();
            }
            else
            {
                OnFinishDraw();
            }
            return;
        }
        var p = points[_point_index];
        if ((int)((Time.GameTime - _start_time) * 1000f) >= p.t)
        {
            _point_index++;
        }
        if (MathF.Abs(p.x - _last_one.X) > ThinningUnits || MathF.Abs(p.y - _last_one.Y) > ThinningUnits)
        {
            _panel?.AddStaticPoint(new Vector2(p.x, 255 - p.y) + _currentOffset);
            _last_one = new Vector2(p.x, p.y);
        }
    }

    /// <summary>At a stroke boundary: skip, rewrite, or go on with the next stroke.</summary>
    public void OnAiThinkBehave()
    {
        if (_stroke_index == _skip_index)
        {
            InputSkip();
        }
        else if (_stroke_index == _clear_index)
        {
            StartRound();
        }
        else
        {
            _panel?.NewStroke();
        }
    }

    public void OnFinishDraw() => Input(WaitForInputConst.RIGHT);
}
