using System.Globalization;
using System.Text;
using Quill.Engine.Hosting;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using TensorFlow;

namespace Quill.Drawing;

/// <summary>
/// The dataset test screen for developers: shows the recorded sketches of a class chosen by index, one after another,
/// through a real drawing panel; offers a free panel to draw on; sends either drawing to the classifier and prints
/// its ten guesses. Brings up by itself the services it needs, so it also runs without the game's start-up.
/// </summary>
public sealed class DrawTest : BaseView
{
    public static readonly ViewInfo Info = new("UI_DrawTest");

    public const int PenIndex = 0;

    public static DrawTest? Instance { get; private set; }

    public SceneObject? _obj_go;
    public SceneObject? _obj_go_next;
    public SceneObject? _obj_go_next_sketch;
    public SceneObject? _obj_clear;
    public SceneObject? _obj_click_auto_check;
    public SceneObject? _obj_close;
    public InputField? _input;
    public Text? _cn_label;
    public Text? _en_label;
    public Text? _sketch_label;
    public Text? _result;
    public RectTransform? _draw_rect;
    public RectTransform? _picture_rect;
    public Picture? _picture;

    private int _current_index;
    private int _current_sketch;
    private DataSetItem? _current_dataset;
    private DrawControl? _control;
    private DrawPanel? _panel;
    private readonly List<float> lst = new();
    private bool _listening;
    private bool _classify_pending;

    public int CurrentIndex => _current_index;

    /// <summary>The position of the shown sketch in its class's file.</summary>
    public int CurrentSketch => _current_sketch;

    public DataSetItem? CurrentDataset => _current_dataset;

    public DrawPanel? FreePanel => _panel;

    public DrawControl? Control => _control;

    /// <summary>Starts the services the screen needs (each only when it is not up yet) and opens the screen.</summary>
    public static DrawTest Launch()
    {
        EnsureServices();
        UIManager.Instance.OpenView(Info, CloseType.All);
        return (DrawTest)UIManager.Instance.Top!;
    }

    /// <summary>The services of the game's start-up that the screen uses: bus, profile, configuration, ads, language, purchases, analytics, views.</summary>
    public static void EnsureServices()
    {
        if (LogicEvent.GetInstance() == null)
        {
            LogicEvent.Create(LogicEventId.Count);
        }
        var user = UserInfo.Instance;
        if (!user.DataLoaded)
        {
            user.LoadAllInfo(QuillUserData.Instance, -1);
            user.SetInt(CommonUserAttrib.Language, LanguageDetect.GetSystemLanguage());
        }
        if (GameCfg.Instance == null)
        {
            GameCfg.Create();
        }
        if (Config.Instance == null)
        {
            Config.LoadCfg();
            Config.Instance?.DownLoadCfgAsync(true);
        }
        AdMgr.Instance.Init();
        if (AppStore.Current == null)
        {
            AppStore.CreateAppstore(null);
        }
        UMeng.CreateUmeng();
        UIRoot.EnsureCanvases();
        if (!UIManager.Instance.IsInited)
        {
            UIManager.Instance.Init(false);
        }
    }

    public override void OnAwake()
    {
        Instance = this;
        ViewParts.OnClick(_obj_go, () => ShowIndex(TypedIndex()));
        ViewParts.OnClick(_obj_go_next, () => ShowIndex(TypedIndex() + 1));
        ViewParts.OnClick(_obj_go_next_sketch, ShowNextSketch);
        ViewParts.OnClick(_obj_clear, () => _panel?.Clear());
        ViewParts.OnClick(_obj_click_auto_check, ClassifyShown);
        ViewParts.OnClick(_obj_close, Close);
        if (_picture_rect != null)
        {
            _picture = _picture_rect.GameObject.GetOrAddComponent<Picture>();
            _picture.DrawREct = new RectDrawArea(_picture_rect);
        }
        if (_draw_rect != null)
        {
            _panel = new DrawPanel(() => StrokePool.Instance.Get(PenIndex, "up_ui", 1), new RectDrawArea(_draw_rect));
            UIFrame.ClipLines(_panel.Root, _draw_rect);
            _control = new DrawControl(_panel, PenIndex);
        }
        Listen();
    }

    private void Listen()
    {
        if (_listening || LogicEvent.GetInstance() is not { } bus)
        {
            return;
        }
        _listening = true;
        bus.AddEventListener(LogicEventId.GuessArrived, (data, _) =>
        {
            if (IsOpen && data is GuessResult result)
            {
                PrintResult(result);
            }
        });
    }

    public override void OnOpenView(object? param)
    {
        Listen();
        _panel?.Clear();
        ShowIndex(param is int index ? index : 0);
    }

    public override void OnCloseView()
    {
        _control?.ReleasePress();
        _panel?.Clear();
        _picture?.Clear();
    }

    protected override void OnDestroy()
    {
        if (_panel != null)
        {
            UIFrame.ClipLines(_panel.Root, null);
        }
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }
        _control?.OnUpdate();
        if (_classify_pending && _picture?.Panel != null)
        {
            // the picture's panel is made when it starts, a frame after the screen opened
            ClassifyShown();
        }
    }

    private int TypedIndex() =>
        int.TryParse(_input?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : _current_index;

    /// <summary>Shows class <paramref name="i"/> (wrapping around the class list) with its first recorded sketch.</summary>
    public void ShowIndex(int i)
    {
        var count = ClassList.Count;
        _current_index = count == 0 ? 0 : ((i % count) + count) % count;
        ViewParts.SetText(_cn_label, ClassList.GetString(_current_index));
        ViewParts.SetText(_en_label, ClassList.GetPath(_current_index));
        _input?.SetTextWithoutNotify(ViewParts.Number(_current_index));
        _current_sketch = -1;
        ShowNextSketch();
    }

    /// <summary>The next recorded sketch of the shown class (in file order, from the first again after the last), classified at once.</summary>
    public void ShowNextSketch()
    {
        var name = ClassList.GetPath(_current_index);
        if (DataSetCollection.Loaded(name) == null)
        {
            DataSetCollection.GetClass(name);
        }
        var sketches = DataSetCollection.Loaded(name)?.datas ?? [];
        if (sketches.Length == 0)
        {
            _current_dataset = null;
            _picture?.SetData(null, PenIndex);
            _picture?.Clear();
            ViewParts.SetText(_sketch_label, ScreenTexts.no_sketches.Format(name));
            return;
        }
        _current_sketch = (_current_sketch + 1) % sketches.Length;
        _current_dataset = sketches[_current_sketch];
        _picture?.SetData(_current_dataset, PenIndex);
        ViewParts.SetText(_sketch_label, ScreenTexts.sketch_counter.Format(_current_sketch + 1, sketches.Length));
        ClassifyShown();
    }

    /// <summary>Classifies the shown sketch with the free panel's drawing counter.</summary>
    public void ClassifyShown()
    {
        var panel = _picture?.Panel;
        _classify_pending = panel == null && _current_dataset != null;
        if (panel == null)
        {
            return;
        }
        panel.GetData(lst);
        if (lst.Count > 0)
        {
            TensorModel.Infer(lst, _control?.DrawCount ?? 0);
        }
    }

    /// <summary>"name:percent" for each of the ten guesses, one per line (best first).</summary>
    public void PrintResult(GuessResult result)
    {
        var text = new StringBuilder();
        foreach (var item in result.guessItems)
        {
            text.Append(ClassList.GetString(item.index)).Append(':').Append(item.percent.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        ViewParts.SetText(_result, text.ToString().TrimEnd('\n'));
    }

    private void Close()
    {
        UIManager.Instance.CloseView(CloseType.One);
        if (UIManager.Instance.Top != null)
        {
            return;
        }
        if (GameHost.CurrentService<IGameNavigation>() is { } navigation)
        {
            navigation.OpenMainMenu();
        }
        else
        {
            Engine.Platform.Application.Quit();
        }
    }
}
