using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Tasks;
using Quill.Flow;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;
using Quill.Shell.Audio;
using Timer = Quill.Shell.Timer;

namespace Quill.Round;

/// <summary>
/// The controller of one game at a time: makes the players, prepares the words, runs the game flow and the game
/// timer, answers prompt requests and tears the game down at <see cref="End"/>. One for the life of the program.
/// </summary>
public sealed class DrawLogic : MonoSingleton<DrawLogic>
{
    /// <summary>Remaining picture time reported while the human player has no timer yet.</summary>
    public const float NoTimerSeconds = 2.1474836e9f;

    private DrawType _draw_type;
    private bool _is_in_battle;
    private Flow<GameFlow>? _gameFlow;
    private bool _count_level_progress;
    private LogicEvent? _listening_bus;

    public DrawType DrawType => _draw_type;

    public bool IsInBattle => _is_in_battle;

    public float LoadingSeconds { get; private set; }

    public bool IsNetGame { get; private set; }

    public Timer? Timer { get; private set; }

    public Flow<GameFlow>? GameFlowInstance => _gameFlow;

    public DrawState DrawingState { get; set; }

    /// <summary>Whether the game's clock stands still (a local game paused by the player).</summary>
    public bool IsPaused { get; private set; }

    public PlayerMgr PlayerMgr { get; } = new();

    /// <summary>The room's seeded generator in an online game; null in a local game (the shared source is used).</summary>
    public Random? CurrentRandom { get; private set; }

    /// <summary>The room of the current online game.</summary>
    public IGameRoom? Room { get; private set; }

    /// <summary>The stroke relay of online games; set by the rooms layer.</summary>
    public IRoomRelay? Relay { get; set; }

    /// <summary>The controller if it was made (the stroke input asks without making it).</summary>
    public static DrawLogic? InstanceOrNull => HasInstance ? Instance : null;

    protected override void OnInitSingleton()
    {
        PluginMain.OnBeforeQuit = End;
    }

    protected override void OnDisposeSingleton() => End();

    /// <summary>Starts a game of mode <paramref name="type"/>; <paramref name="info"/> is the room of an online game.</summary>
    public void Init(DrawType type, IGameRoom? info = null)
    {
        _draw_type = type;
        _is_in_battle = true;
        _gameFlow = FlowMgr.Instance.AddFlow<GameFlow>("gameFlow");
        _gameFlow?.Inject(this);
        IsNetGame = info != null;
        Room = info;
        var config = GlobalConfig.GetInstance();
        if (info != null)
        {
            LoadingSeconds = 2;
            CurrentRandom = info.GetRandom();
            if (Relay == null)
            {
                Develop.Error("online game without a stroke relay");
            }
            Relay?.OnCreate(info, PlayerMgr.OnReceivePackageOK);
        }
        else
        {
            CurrentRandom = null;
            LoadingSeconds = RandomSource.Range(config.loading_seconds_min, config.loading_seconds_max);
        }
        WordGen.GetInstance().InitRandoList();
        // the classifier's bridge and worker are made before the first stroke asks for them, not in its frame
        TensorFlow.TensorModel.Init();
        BoxedInts.Prepare();
        NumberTexts.Prepare();
        AudioConfig.GetInstance().PrepareClips();
        // the hub the game's timers tick on is made now, not in the frame the game starts, and so is the game timer
        _ = MonoUpdateInstance.Instance;
        _timer_made_ahead?.Dispose();
        _timer_made_ahead = new Timer(GameSeconds, _on_game_time_out ??= OnGameTimeOut, started: false);
        PlayerMgr.InitPlayers();
        // every player's steps may wait at once, and a step's box goes back only when its result is read, a frame on
        PooledValueTaskBuilder.Reserve(typeof(DrawFlow), PlayerMgr.ListPlayers.Count + 1);
        PooledValueTaskBuilder.Reserve(typeof(GameFlow), 2);
        LogicEvent.Fire(LogicEventId.GameInitialised);
        LogicEvent.Fire(LogicEventId.PlayersReady);
        UmengEventHelper.Event("StartGame", [("type", info != null ? "net_game" : type.ToString())]);
        ListenForLevelProgress();
        _count_level_progress = type == DrawType.Level;
    }

    /// <summary>Tears the current game down; harmless when no game runs.</summary>
    public void End()
    {
        SetPaused(false);
        _is_in_battle = false;
        _count_level_progress = false;
        PlayerMgr.ClearAll();
        if (_gameFlow != null)
        {
            FlowMgr.Instance.RemoveFlow(_gameFlow);
            _gameFlow = null;
        }
        if (Timer != null)
        {
            Timer.Dispose();
            Timer = null;
        }
        _timer_made_ahead?.Dispose();
        _timer_made_ahead = null;
        if (IsNetGame)
        {
            Relay?.OnDestroy();
        }
    }

    /// <summary>
    /// Stops or restarts the game's clock (game time: timers, flow waits, the robots' replay) and the players. A stroke
    /// being drawn ends there. An online game goes on for the others, so it never pauses.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused || (paused && (IsNetGame || !_is_in_battle)))
        {
            return;
        }
        IsPaused = paused;
        Time.TimeScale = paused ? 0f : 1f;
        if (paused)
        {
            UserPlayer.Instance?.Control?.ReleasePress();
        }
    }

    /// <summary>Starts the game timer; its expiry gives the game flow "TIMEOUT". An endless game's timer never expires.</summary>
    public void StarTimer()
    {
        Timer?.Dispose();
        _timer_flow = _gameFlow;
        Timer = Timer.StartPrepared(ref _timer_made_ahead, GameSeconds, _on_game_time_out ??= OnGameTimeOut);
    }

    private float GameSeconds => _draw_type == DrawType.EndLess ? 0 : GlobalConfig.GetInstance().time_mode_second;

    // the flow the running game timer ends: the game's when the timer was started
    private Flow<GameFlow>? _timer_flow;
    private Timer? _timer_made_ahead;
    private Action? _on_game_time_out;

    private void OnGameTimeOut() => _timer_flow?.SetParam(OnProcessConst.TIMEOUT);

    /// <summary>The prompt pair of question <paramref name="n"/>; the same for every player.</summary>
    public (int key, int value) QueryQuestion(int n)
    {
        var profile = UserInfo.Instance;
        if (_draw_type == DrawType.Level)
        {
            var paths = DrawLevelConfig.Instance.allPaths;
            if (paths.Length == 0)
            {
                throw new InvalidOperationException("DrawLevelConfig holds no level");
            }
            var c = paths[Math.Min(profile.GetInt(UserAttrib.DrawLevel), paths.Length - 1)];
            return (c, c);
        }
        var config = GlobalConfig.GetInstance();
        var rate = profile.GetInt(UserAttrib.Level) == 1
            ? 100f
            : _draw_type == DrawType.EndLess ? config.endless_mode_new_word_rate : config.time_mode_new_word_rate;
        return WordGen.GetInstance().GenAPairWord(n, (int)rate);
    }

    /// <summary>The fraction of time left, for the in-game time bar.</summary>
    public float GetTimePercent()
    {
        float remaining;
        if (_draw_type == DrawType.EndLess)
        {
            remaining = UserPlayer.Instance?.GetRemainSec() ?? NoTimerSeconds;
        }
        else
        {
            remaining = Timer?.RemainTime ?? GetUserTotalSeconds();
        }
        return remaining / GetUserTotalSeconds();
    }

    public float GetUserTotalSeconds()
    {
        var config = GlobalConfig.GetInstance();
        return _draw_type == DrawType.EndLess ? config.endless_mode_second : config.time_mode_second;
    }

    public float GetLoadingTime() => LoadingSeconds + 0.5f;

    protected override void Update()
    {
        if (!_is_in_battle || IsPaused)
        {
            return;
        }
        PlayerMgr.OnUpdate();
        if (IsNetGame)
        {
            Relay?.OnUpdate(Time.DeltaTime);
        }
    }

    // One listener per event bus; it counts only while the current game is a level game.
    private void ListenForLevelProgress()
    {
        var bus = LogicEvent.GetInstance();
        if (bus == null || ReferenceEquals(bus, _listening_bus))
        {
            return;
        }
        _listening_bus = bus;
        bus.AddEventListener(LogicEventId.DrawRight, OnPlayerDrawRight);
    }

    private void OnPlayerDrawRight(object? data, int event_id)
    {
        if (_count_level_progress && _is_in_battle && _draw_type == DrawType.Level && data is UserPlayer)
        {
            UserInfo.Instance.AddInt(UserAttrib.DrawLevel, 1);
        }
    }
}
