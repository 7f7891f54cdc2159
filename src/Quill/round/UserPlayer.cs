using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Profile;
using Quill.Shell;
using TensorFlow;

namespace Quill.Round;

/// <summary>
/// The person holding the device: draws with the finger, is recognised by the classifier, and can be revived. In
/// demonstration mode its panel draws the prompt by itself from the dataset.
/// </summary>
public sealed class UserPlayer : BasePlayer
{
    public const int FreeRevives = 3;

    /// <summary>The result screen's "success marker" of the relay: the guessed class plus this.</summary>
    public const int SuccessMarkerOffset = 100;

    private static LogicEvent? s_listening_bus;
    private static readonly FightEventDelegate s_on_game_ended = (_, _) => Instance?.OnGameEnded();
    private static readonly FightEventDelegate s_on_guess = (data, id) => Instance?.OnDrawSuccess(data as GuessResult, id);

    private (int key, int value) _pair_question = (-1, -1);
    private DrawControl? _control;
    private (int cls, DataSetItem? sketch) _draw_item = (-1, null);
    private readonly HashSet<int> _set_guess = new(32);
    private int _current_guess;
    private int _draw_index;
    private int _guess_count;
    private bool _destroyed;
    private readonly List<float> _auto_stroke_data = new(ClassifierRequestBuilder.ReservedFloats);
    private readonly List<Point> _lst_relay_points = new();
    private readonly RecognisedPictures _pictures = new();

    // the success marker carries no points; the relay only reads them
    private static readonly List<Point> s_no_points = new();

    private DataSetItem? _current_dataset;
    private string _current_draw_cls = "";
    private int _current_draw_index = -1;
    private int _stroke_index;
    private int _point_index;
    private int _added_point_index = -1;
    private Vector2 _hand_position;
    private float _start_time;
    private SceneObject? _obj_writing;
    private SceneObject? _obj_writing_source;

    public UserPlayer()
    {
        Instance = this;
        _current_guess = -1;
        _draw_index = -1;
        ListenOnCurrentBus();
    }

    /// <summary>The current human player (null once its game ended).</summary>
    public static UserPlayer? Instance { get; private set; }

    /// <summary>Raised when the human player dies; the revive screen opens on it.</summary>
    public static event Action<UserPlayer>? Died;

    public (int key, int value) PairQuestion => _pair_question;

    public DrawControl? Control => _control;

    public int RemainBornCount { get; set; }

    public int CoinBornCount { get; set; }

    public int GuessCount => _guess_count;

    /// <summary>Set by the in-game screen to show a new prompt.</summary>
    public Action<(int key, int value)>? QueryQuestionCalbback { get; set; }

    private static GlobalConfig Config => GlobalConfig.GetInstance();

    public override void OnInit(PlayerHard hard, IRoomMember? info)
    {
        var profile = UserInfo.Instance;
        Name = profile.UserName;
        IndexPen = profile.GetInt(UserAttrib.StokeIndex);
        RemainBornCount = FreeRevives;
        CoinBornCount = 0;
        Lev = profile.GetInt(UserAttrib.Level);
        ID = info?.UserId ?? 1;
        _pictures.PrepareGame();
        base.OnInit(hard, info);
    }

    public override void SetView(IPlayerCard view)
    {
        base.SetView(view);
        _control?.Dispose();
        _control = new DrawControl(view.Panel, IndexPen);
        if (Config.is_recording_video)
        {
            // made with the card, not in the frame of the first prompt
            PrepareWritingHand();
        }
    }

    public override float GetQuestionDelayDrawSecond() => Config.is_recording_video ? 1.5f : 0.5f;

    public override void OnUpdate()
    {
        if (_control == null)
        {
            return;
        }
        if (Config.is_recording_video)
        {
            OnUpdateAutoDraw();
        }
        else
        {
            _control.OnUpdate();
        }
        if (_draw_index == _control.DrawCount && _current_guess != -1)
        {
            var guess = _current_guess;
            if (guess == _pair_question.key || guess == _pair_question.value)
            {
                OnGuessRight();
            }
            LogicEvent.Fire(LogicEventId.ShowGuess, BoxedInts.Of(guess));
        }
        _current_guess = -1;
    }

    public override void ClearPanel()
    {
        if (_control != null)
        {
            _control.Clear();
        }
        else
        {
            base.ClearPanel();
        }
    }

    public override void OnEnterDrawFailedState()
    {
        ClearPanel();
        Died?.Invoke(this);
    }

    public override void StartRound()
    {
        _set_guess.Clear();
        _guess_count = 0;
        _pair_question = Logic.QueryQuestion(_current_question);
        LogicEvent.Fire(LogicEventId.WordShown, BoxedInts.Of(_pair_question.key));
        LogicEvent.Fire(LogicEventId.WordShown, BoxedInts.Of(_pair_question.value));
        ClearPanel();
        QueryQuestionCalbback?.Invoke(_pair_question);
        if (Config.is_recording_video)
        {
            Draw(_pair_question.key);
        }
    }

    public override (int cls, DataSetItem? sketch) GetCurrentDataSet() => _draw_item;

    /// <summary>
    /// One classifier answer. <paramref name="x"/> is the event id, or 0 when the demonstration replay finished.
    /// </summary>
    public void OnDrawSuccess(GuessResult? xx, int x)
    {
        if (Config.is_recording_video && x == 0)
        {
            _current_guess = _pair_question.key;
            _draw_index = _control?.DrawCount ?? 0;
            return;
        }
        if (xx == null)
        {
            return;
        }
        _guess_count++;
        var items = xx.guessItems;
        if (_guess_count >= 6)
        {
            for (var i = 0; i < items.Length; i++)
            {
                var cls = items[i].index;
                if (cls == _pair_question.key || cls == _pair_question.value)
                {
                    if (cls != -1)
                    {
                        _current_guess = cls;
                        _draw_index = xx.draw_index;
                        return;
                    }
                    break;
                }
            }
        }
        var pick = -1;
        for (var i = 0; i < items.Length; i++)
        {
            if (!_set_guess.Contains(items[i].index))
            {
                pick = items[i].index;
                break;
            }
        }
        _set_guess.Add(pick);
        if (pick == -1)
        {
            if (items.Length == 0)
            {
                throw new InvalidOperationException("a classifier answer without guesses");
            }
            pick = items[0].index;
        }
        _current_guess = pick;
        _draw_index = xx.draw_index;
    }

    /// <summary>The prompt was recognised.</summary>
    public void OnGuessRight()
    {
        _draw_item = (_current_guess, _panel == null ? null : _pictures.Keep(_panel));
        _control?.StopWrting();
        Input(WaitForInputConst.RIGHT);
        if (Logic.IsNetGame)
        {
            Logic.Relay?.OnDrawing(0, 0, _current_guess + SuccessMarkerOffset, s_no_points);
        }
    }

    /// <summary>Called by the revive screen: back to a new picture of the same question.</summary>
    public void ReturnToLife() => Input(WaitForRebornConst.REBORN);

    /// <summary>The picture timer's remaining seconds, or <see cref="DrawLogic.NoTimerSeconds"/> without a timer.</summary>
    public float GetRemainSec() => Timer?.RemainTime ?? DrawLogic.NoTimerSeconds;

    public override void Destroy()
    {
        base.Destroy();
        _destroyed = true;
        _control?.Dispose();
        SceneObject.Destroy(_obj_writing);
        _obj_writing = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // The demonstration replay.

    public void Draw(int index)
    {
        PrepareWritingHand().SetActive(false);
        var sketch = DataSetCollection.GetClass(ClassList.GetPath(index));
        _current_dataset = sketch;
        _current_draw_cls = ClassList.GetPath(index);
        _current_draw_index = index;
        _current_guess = -1;
        if (sketch == null)
        {
            return;
        }
        _start_time = Time.GameTime;
        _stroke_index = 0;
        _point_index = 0;
        _added_point_index = -1;
        _panel?.NewStroke();
    }

    /// <summary>The pen's writing hand, made once per pen, not once per picture.</summary>
    private SceneObject PrepareWritingHand()
    {
        var writing = StrokeConfig.GetStrokeWritingObject(IndexPen);
        if (_obj_writing == null || _obj_writing.IsDestroyed || !ReferenceEquals(writing, _obj_writing_source))
        {
            SceneObject.Destroy(_obj_writing);
            _obj_writing = SceneObject.Instantiate(writing);
            _obj_writing_source = writing;
        }
        return _obj_writing;
    }

    public void OnUpdateAutoDraw()
    {
        var sketch = _current_dataset;
        var panel = _panel;
        if (sketch == null || panel == null || _stroke_index >= sketch.strokes.Length)
        {
            return;
        }
        var points = sketch.strokes[_stroke_index].points;
        if (_point_index >= points.Length)
        {
            RelayReplayedStroke(points);
            _stroke_index++;
            _point_index = 0;
            _added_point_index = -1;
            if (_stroke_index < sketch.strokes.Length)
            {
                panel.NewStroke();
                OnFinishStroke();
                SetWritingObjectVisible(false, Vector2.Zero);
            }
            else
            {
                SetWritingObjectVisible(false, Vector2.Zero);
                OnDrawSuccess(null, 0);
            }
            return;
        }
        var index = _point_index;
        var p = points[index];
        if ((int)((Time.GameTime - _start_time) * 1000f) >= p.t)
        {
            _point_index++;
        }
        // the pen waits on a point until its recorded time: it is drawn once, not again in every frame of the wait,
        // which piled up copies (a thousand on a slow stroke) that only grew the line
        if (index != _added_point_index)
        {
            _hand_position = panel.AddStaticPoint(new Vector2(p.x / 2f + 63.75f, (255 - p.y) / 2f + 63.75f));
            _added_point_index = index;
        }
        SetWritingObjectVisible(true, _hand_position);
    }

    /// <summary>In a room the replayed stroke goes to the friends as a drawn one would, with its recorded duration.</summary>
    private void RelayReplayedStroke(StrokeItemPoint[] points)
    {
        if (!Logic.IsNetGame || Logic.Relay == null || _panel == null || points.Length == 0)
        {
            return;
        }
        var keep = ((points[^1].t - points[0].t) / 100) & 0xFF;
        _panel.ConverLastStripToPoints(_lst_relay_points);
        Logic.Relay.OnDrawing(0, keep, 0, _lst_relay_points);
    }

    public void OnFinishStroke()
    {
        if (_panel == null || _control == null)
        {
            return;
        }
        _panel.GetData(_auto_stroke_data);
        if (_auto_stroke_data.Count > 0)
        {
            TensorModel.Infer(_auto_stroke_data, _control.DrawCount);
        }
    }

    public void SetWritingObjectVisible(bool visible, Vector2 position)
    {
        if (_obj_writing == null)
        {
            return;
        }
        _obj_writing.SetActive(visible);
        if (visible)
        {
            _obj_writing.LocalPosition = position;
            DrawingSound.Play();
        }
        else
        {
            DrawingSound.Stop();
        }
    }

    /// <summary>The class being replayed in demonstration mode (English name) and its index.</summary>
    public (string name, int index) DemonstrationClass => (_current_draw_cls, _current_draw_index);

    private void OnGameEnded()
    {
        if (!_destroyed)
        {
            _control?.StopWrting();
            SetWritingObjectVisible(false, Vector2.Zero);
        }
    }

    private static void ListenOnCurrentBus()
    {
        var bus = LogicEvent.GetInstance();
        if (bus == null || ReferenceEquals(bus, s_listening_bus))
        {
            return;
        }
        s_listening_bus = bus;
        bus.AddEventListener(LogicEventId.GameEnded, s_on_game_ended);
        bus.AddEventListener(LogicEventId.GuessArrived, s_on_guess);
    }
}
