using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Flow;
using Quill.Shell;
using Timer = Quill.Shell.Timer;

namespace Quill.Round;

/// <summary>
/// A participant of a game: identity and looks, the pictures drawn right, the question counter, the per-picture
/// timer, the state of the current picture and the player's own draw flow.
/// </summary>
public abstract class BasePlayer
{
    protected IPlayerCard? _view;
    private readonly List<(int cls, DataSetItem? sketch)> _lst_draw = new(64);
    protected int _current_question;
    private Flow<DrawFlow>? _flow;

    private static readonly Comparison<BasePlayer> s_compare = Compare;

    public int Index { get; set; }

    public int ID { get; set; }

    public string Name { get; set; } = "";

    public int Lev { get; set; }

    public int IndexPen { get; set; }

    public PlayerState State { get; set; }

    public Timer? Timer { get; private set; }

    public int Score => _lst_draw.Count;

    public IReadOnlyList<(int cls, DataSetItem? sketch)> DrawList => _lst_draw;

    public int CurrentQuestion => _current_question;

    public IPlayerCard? View => _view;

    public Flow<DrawFlow>? DrawFlowInstance => _flow;

    /// <summary>The drawing panel of the player's card.</summary>
    public DrawPanel? _panel => _view?.Panel;

    /// <summary>The ranking order as a sort comparison (highest key first).</summary>
    public static Comparison<BasePlayer> Comparison => s_compare;

    protected static DrawLogic Logic => DrawLogic.Instance;

    public void Init(PlayerHard hard, IRoomMember? info)
    {
        OnInit(hard, info);
        // the time-out is a method group kept in a field: a lambda would make a closure for every timer
        _timer_made_ahead = new Timer(PictureSeconds, _on_time_out ??= OnTimeOut, started: false);
    }

    public virtual void SetView(IPlayerCard view)
    {
        _view = view;
        view.ShowPlayer(this);
    }

    /// <summary>Starts the draw flow; each kind calls this after setting its name.</summary>
    public virtual void OnInit(PlayerHard hard, IRoomMember? info)
    {
        _flow = FlowMgr.Instance.AddFlow<DrawFlow>("drawFlow - " + Name);
        _flow?.Inject(this);
        _flow?.Inject(Logic);
        _current_question = 0;
        _lst_draw.Clear();
    }

    public virtual float GetQuestionDelayDrawSecond() => RandomSource.Range(1.5f, 3.0f);

    public virtual void OnUpdate() { }

    public virtual void ClearPanel() => _panel?.Clear();

    public abstract void OnEnterDrawFailedState();

    public abstract void StartRound();

    public abstract (int cls, DataSetItem? sketch) GetCurrentDataSet();

    /// <summary>Restarts the picture timer, or makes it: endless games time out after the configured seconds, others never.</summary>
    public void StartTimer()
    {
        if (Timer != null && !Timer.Disposed)
        {
            Timer.ReStart();
            return;
        }
        Timer = Timer.StartPrepared(ref _timer_made_ahead, PictureSeconds, _on_time_out ??= OnTimeOut);
    }

    private float PictureSeconds => Logic.DrawType == DrawType.EndLess ? GlobalConfig.GetInstance().endless_mode_second : 0;

    private Action? _on_time_out;

    /// <summary>The picture timer, made when the player joins the game so that its first picture makes none; it
    /// becomes <see cref="Timer"/> (and starts) at that picture.</summary>
    private Timer? _timer_made_ahead;

    private void OnTimeOut() => _flow?.SetParam(WaitForInputConst.TIMEOUT);

    /// <summary>Called by the roster every frame; draws only while the game goes on and the player draws.</summary>
    public void Update()
    {
        if (Logic.DrawingState == DrawState.GoingOn && State == PlayerState.Drawing)
        {
            OnUpdate();
        }
    }

    public void InputClearPanel() => _flow?.SetParam(WaitForInputConst.CLEAR);

    public void InputSkip() => _flow?.SetParam(WaitForInputConst.SKIP);

    /// <summary>Whether a skip would be taken now (not between pictures, and no skip already waiting).</summary>
    public bool CanSkipNow => _flow != null && _flow.TakesInput(WaitForInputConst.SKIP);

    /// <summary>Gives the draw flow an input (a port name).</summary>
    public void Input(string port) => _flow?.SetParam(port);

    public void Skip()
    {
        _view?.ShowSkip();
        _current_question++;
        StartRound();
    }

    public void OnEnterGetQuestionState()
    {
        _view?.SetWin(false, Score);
        StartRound();
    }

    public void OnEnterDrawSuccessState()
    {
        _current_question++;
        _lst_draw.Add(GetCurrentDataSet());
        _view?.SetWin(true, Score);
        Logic.PlayerMgr.OnScoreChange();
        if (this is AutoDrawPlayer)
        {
            LogicEvent.Fire(LogicEventId.RobotDrawRight, ClassList.GetString(_lst_draw[^1].cls));
        }
        LogicEvent.Fire(LogicEventId.DrawRight, this);
    }

    /// <summary>Ends the player's part in the game: timer disposed, draw flow removed.</summary>
    public virtual void Destroy()
    {
        if (Timer != null)
        {
            Timer.Dispose();
            Timer = null;
        }
        _timer_made_ahead?.Dispose();
        _timer_made_ahead = null;
        if (_flow != null)
        {
            FlowMgr.Instance.RemoveFlow(_flow);
            _flow = null;
        }
    }

    /// <summary>
    /// The ranking order: 10 × score, plus 100 while the player lives and the game is not over, plus 1 for the human
    /// player; highest first.
    /// </summary>
    public static int Compare(BasePlayer p1, BasePlayer p2) => Key(p2) - Key(p1);

    public static int Key(BasePlayer p)
    {
        var key = 10 * p.Score;
        if (p.State != PlayerState.Failed && Logic.DrawingState != DrawState.End)
        {
            key += 100;
        }
        if (p is UserPlayer)
        {
            key += 1;
        }
        return key;
    }
}
