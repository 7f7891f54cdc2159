using Quill.Drawing;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Localisation;
using Quill.Shell;

namespace TensorFlow;

/// <summary>
/// The bridge to the sketch classifier: requests are queued on the main thread, classified one at a time by the host's
/// worker (a thread of its own in the game; inside the frames on a headless test host), and each result is announced
/// on the main thread as <see cref="LogicEventId.GuessArrived"/> with the <see cref="GuessResult"/>.
/// Requests and results pass through one-slot mailboxes (latest wins), each under its own lock; the two locks are
/// never held together and the plug-in call runs outside both.
/// </summary>
public sealed class TensorModel : Component
{
    public const int RET_COUNT = 10;

    /// <summary>The game's fixed argument of "LoadModel": a format tag and version the plug-in checks.</summary>
    public static readonly byte[] ModelKey = "QUILLSK001"u8.ToArray();

    private static TensorModel? _instance;
    private static HostWorker? s_worker;
    private static GameHost? s_worker_host;
    private static readonly object s_worker_lock = new();

    /// <summary>Shows the classifier overlay (the guesses and the network's input); toggled by the testers' tools.</summary>
    public static bool DrawGUI;

    static TensorModel() => Quill.Engine.Core.EngineState.Resetting += () => DrawGUI = false;

    /// <summary>The side of the network's input picture.</summary>
    public const int NetInputSide = 28;

    private static readonly float[] s_net_input_worker = new float[NetInputSide * NetInputSide];
    private static readonly float[] NET_INPUT_MIDDLE = new float[NetInputSide * NetInputSide];
    private static bool s_net_input_waiting;

    private static readonly List<float> _infer_data_middle = new(ClassifierRequestBuilder.ReservedFloats);
    private static volatile bool _should_cal;
    private static int _draw_index;
    private static float[] _infer_data = new float[ClassifierRequestBuilder.ReservedFloats];
    private static int _size;
    private static int[] RET_ARRAY = new int[20];
    private static readonly int[] RET_ARRAY_MIDDLE = new int[21];
    private static volatile bool _should_fire_guess_result;
    private static volatile bool _is_loaded;
    private static int s_generation;
    private static int s_failed_generation = -1;
    private static int s_posted;
    private static int s_requests;

    private static volatile ITensorRunPlugin? s_plugin;
    private static Func<ITensorRunPlugin> s_plugin_factory = TensorRunPlugin.Bind;

    /// <summary>The host's plug-in that <see cref="s_plugin_factory"/> gives (null: the game's own), and that host.</summary>
    private static ITensorRunPlugin? s_host_plugin;
    private static GameHost? s_plugin_host;

    private readonly int[] RET_ARRAY_MAIN = new int[21];
    public readonly GuessResult guessResult = new();
    private readonly float[] _net_input = new float[NetInputSide * NetInputSide];
    private GuessOverlay? _overlay;

    /// <summary>Results announced by this component so far.</summary>
    public int FiredResults { get; private set; }

    /// <summary>The network's input for the last announced result, when the overlay was on while it was classified.</summary>
    public ReadOnlySpan<float> NetInput => _net_input;

    /// <summary>Whether <see cref="NetInput"/> belongs to the last announced result.</summary>
    public bool HasNetInput { get; private set; }

    public static TensorModel? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Results the worker has put into the result mailbox so far.</summary>
    public static int PostedResults => Volatile.Read(ref s_posted);

    /// <summary>Requests queued so far.</summary>
    public static int Requests => Volatile.Read(ref s_requests);

    /// <summary>Whether the worker runs.</summary>
    public static bool WorkerStarted => s_worker is { Stopped: false };

    /// <summary>
    /// Follows the host's plug-in (tests give a scripted one); without one, the game's own. When it or the host
    /// changes, the next request loads the plug-in's model first, and waiting requests and results are dropped.
    /// </summary>
    private static void FollowHostPlugin()
    {
        var host = GameHost.HasCurrent ? GameHost.Current : null;
        var given = host?.GetService<ITensorRunPlugin>();
        if (ReferenceEquals(given, s_host_plugin) && ReferenceEquals(host, s_plugin_host))
        {
            return;
        }
        s_host_plugin = given;
        s_plugin_host = host;
        SwapPlugin(given);
    }

    // apart from the check above, so that the check makes no closure
    private static void SwapPlugin(ITensorRunPlugin? given)
    {
        lock (_infer_data_middle)
        {
            _should_cal = false;
            _infer_data_middle.Clear();
            s_plugin_factory = given != null ? () => given : TensorRunPlugin.Bind;
            s_plugin = null;
            _is_loaded = false;
            Interlocked.Increment(ref s_generation);
        }
        lock (RET_ARRAY_MIDDLE)
        {
            _should_fire_guess_result = false;
        }
    }

    /// <summary>Makes sure the component and the current host's worker exist.</summary>
    public static void Init()
    {
        FollowHostPlugin();
        if (Instance == null)
        {
            var obj = new SceneObject("tensormodel");
            obj.AddComponent<TensorModel>();
        }
        lock (s_worker_lock)
        {
            var host = GameHost.Current;
            if (s_worker is { Stopped: false } && ReferenceEquals(s_worker_host, host))
            {
                return;
            }
            s_worker?.Dispose();
            s_worker_host = host;
            s_worker = host.StartWorker("tensormodel", WorkOnce, ThreadPriority.Highest);
        }
    }

    /// <summary>Queues a classification of <paramref name="data"/> for drawing counter <paramref name="draw_index"/>.</summary>
    public static void Infer(List<float> data, int draw_index)
    {
        Init();
        lock (_infer_data_middle)
        {
            _should_cal = true;
            _infer_data_middle.Clear();
            _infer_data_middle.AddRange(data);
            _draw_index = draw_index;
            Interlocked.Increment(ref s_requests);
        }
    }

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void Update()
    {
        ShowOverlay();
        if (!_should_fire_guess_result)
        {
            return;
        }
        lock (RET_ARRAY_MIDDLE)
        {
            Array.Copy(RET_ARRAY_MIDDLE, RET_ARRAY_MAIN, RET_ARRAY_MAIN.Length);
            _should_fire_guess_result = false;
            HasNetInput = s_net_input_waiting;
            if (s_net_input_waiting)
            {
                Array.Copy(NET_INPUT_MIDDLE, _net_input, _net_input.Length);
            }
        }
        guessResult.draw_index = RET_ARRAY_MAIN[20];
        for (var i = 0; i < RET_COUNT; i++)
        {
            guessResult.guessItems[i] = new GuessItem(RET_ARRAY_MAIN[2 * i], RET_ARRAY_MAIN[2 * i + 1]);
        }
        FiredResults++;
        _overlay?.Show(guessResult, HasNetInput ? _net_input : default);
        LogicEvent.Fire(LogicEventId.GuessArrived, guessResult);
    }

    // The overlay is made the first time it is switched on and follows the switch from then on.
    private void ShowOverlay()
    {
        if (DrawGUI && (_overlay == null || _overlay.IsDestroyed))
        {
            _overlay = GuessOverlay.Create();
            if (FiredResults > 0)
            {
                _overlay.Show(guessResult, HasNetInput ? _net_input : default);
            }
        }
        _overlay?.SetVisible(DrawGUI && FiredResults > 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
        if (_overlay != null && !_overlay.IsDestroyed)
        {
            SceneObject.Destroy(_overlay.GameObject);
        }
    }

    /// <summary>One request, when one waits; false when there was none.</summary>
    private static bool WorkOnce()
    {
        if (!_should_cal)
        {
            return false;
        }
        try
        {
            CalOnce();
        }
        catch (Exception e)
        {
            // A failing plug-in call drops that request only; the worker carries on with the next one.
            Develop.Error("classifier worker: request dropped after an error in the plug-in: " + e);
        }
        return true;
    }

    /// <summary>Whether the current plug-in failed to load its model (each request tries again).</summary>
    public static bool ModelUnavailable => Volatile.Read(ref s_failed_generation) == Volatile.Read(ref s_generation);

    private static void ReportLoadFailure(Exception e)
    {
        var folder = Path.Combine(Quill.Classifier.TensorRun.DataFolder, Quill.Classifier.ModelFormat.FolderName);
        Func<string> reason = e switch
        {
            FileNotFoundException missing => () => NoticeTexts.model_missing.Format(missing.FileName ?? folder),
            DirectoryNotFoundException => () => NoticeTexts.model_missing.Format(folder),
            _ => () => NoticeTexts.model_damaged.Format(folder),
        };
        Develop.Error($"sketch recognition is unavailable: the classifier model could not be loaded ({e.GetType().Name}: {e.Message}); no drawing is recognised in this run");
        PlayerNotice.Show("recognition unavailable", () => NoticeTexts.recognition_unavailable.Format(reason()));
    }

    private static void CalOnce()
    {
        int drawIndex;
        int generation;
        ITensorRunPlugin? plugin;
        Func<ITensorRunPlugin> factory;
        lock (_infer_data_middle)
        {
            if (!_should_cal)
            {
                return;
            }
            _should_cal = false;
            if (_infer_data_middle.Count > _infer_data.Length)
            {
                _infer_data = new float[_infer_data_middle.Count];
            }
            _infer_data_middle.CopyTo(_infer_data);
            _size = _infer_data_middle.Count;
            drawIndex = _draw_index;
            generation = Volatile.Read(ref s_generation);
            plugin = s_plugin;
            factory = s_plugin_factory;
        }
        if (plugin == null || !_is_loaded)
        {
            RET_ARRAY = new int[20];
            try
            {
                plugin = factory();
                plugin.LoadModel(ModelKey);
            }
            catch (Exception e)
            {
                // the request goes unanswered and the next one tries again; the player and the log hear of it once
                if (Volatile.Read(ref s_failed_generation) != generation)
                {
                    Volatile.Write(ref s_failed_generation, generation);
                    ReportLoadFailure(e);
                }
                return;
            }
            lock (_infer_data_middle)
            {
                // A plug-in swapped while this one was loading must not be marked as loaded.
                if (generation == Volatile.Read(ref s_generation))
                {
                    s_plugin = plugin;
                    _is_loaded = true;
                    Volatile.Write(ref s_failed_generation, -1);
                }
            }
        }
        Array.Clear(RET_ARRAY);
        var result = plugin.ClassifyDraw(_infer_data, _size, RET_ARRAY, RET_COUNT);
        if (result == null)
        {
            throw new InvalidOperationException("ClassifyDraw returned no result");
        }
        if (result.Length > RET_ARRAY_MIDDLE.Length)
        {
            throw new InvalidOperationException($"ClassifyDraw returned {result.Length} values, at most {RET_ARRAY_MIDDLE.Length} expected");
        }
        RET_ARRAY = result;
        // the overlay shows what the network saw; only worked out while it is on
        var netInput = DrawGUI && plugin is INetInputSource source && source.CopyNetInput(s_net_input_worker);
        lock (RET_ARRAY_MIDDLE)
        {
            if (generation != Volatile.Read(ref s_generation))
            {
                return;
            }
            s_net_input_waiting = netInput;
            if (netInput)
            {
                Array.Copy(s_net_input_worker, NET_INPUT_MIDDLE, NET_INPUT_MIDDLE.Length);
            }
            Array.Copy(RET_ARRAY, RET_ARRAY_MIDDLE, RET_ARRAY.Length);
            RET_ARRAY_MIDDLE[20] = drawIndex;
            _should_fire_guess_result = true;
            Interlocked.Increment(ref s_posted);
        }
    }
}
