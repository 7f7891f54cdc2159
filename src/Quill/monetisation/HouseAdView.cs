using Quill.Engine.Core;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// The full-window card of a house ad, on its own canvas below the alerts: the promotion clip when one can be
/// played (else a page about the pens or the modes), a countdown, a progress bar, and a close button that appears
/// after the format's wait. The game's time stands still while it shows, unless an online game is on.
/// </summary>
public sealed class HouseAdView : Component
{
    public const string CanvasName = "CanvasAd";
    public const string TemplateName = "UI/UI_HouseAd";

    private static HouseAdView? s_current;
    private static int s_page;

    static HouseAdView() => EngineState.Resetting += () => s_current = null;

    public Text? _title;
    public Text? _text;
    public Text? _countdown;
    public Image? _progress;
    public RawImage? _video;
    public Image? _picture;
    public SceneObject? _close;
    public Text? _close_label;
    public Text? _hint;

    private HouseAdFormat? _format;
    private Action<HouseAdFormat, bool>? _closed;
    private float _elapsed;
    private float _saved_time_scale = 1f;
    private bool _froze_time;
    private VideoPlayer? _player;

    public static HouseAdView Current
    {
        get
        {
            if (s_current != null && !s_current.IsDestroyed)
            {
                return s_current;
            }
            var canvas = UIRoot.EnsureCanvas(CanvasName, "top", 9);
            var template = GameResources.LoadTemplate(TemplateName) ?? throw new InvalidOperationException("template " + TemplateName + " not found");
            var obj = template.Instantiate(canvas);
            s_current = obj.GetComponent<HouseAdView>() ?? throw new InvalidDataException(TemplateName + " has no HouseAdView");
            obj.SetActive(false);
            return s_current;
        }
    }

    public static bool IsShowing => s_current != null && !s_current.IsDestroyed && s_current.GameObject.ActiveSelf;

    public HouseAdFormat? Format => _format;

    public float Elapsed => _elapsed;

    public bool CanClose => _close != null && _close.ActiveSelf;

    public bool Completed => _format != null && _elapsed >= _format.Seconds;

    /// <summary>Whether the card shows the promotion clip (and it is playing).</summary>
    public bool ShowsVideo => _player?.IsPrepared == true && _video != null && _video.GameObject.ActiveSelf;

    /// <summary>The next ad shows the next page.</summary>
    public static void NextPage() => s_page++;

    /// <summary>Escape goes to the ad on screen before the screens under it: it closes the ad once it may be closed.</summary>
    public const int EscapeOrder = EscapeKey.DebugPanelOrder + 50;

    protected override void Awake()
    {
        if (_close != null)
        {
            Button.Get(_close).onClick = Close;
        }
        EscapeKey.Add(EscapeOrder, OnEscape);
    }

    private bool OnEscape()
    {
        if (IsDestroyed || !GameObject.ActiveSelf)
        {
            return false;
        }
        Close();
        return true;
    }

    public void Show(HouseAdFormat format, Action<HouseAdFormat, bool> closed)
    {
        _format = format;
        _closed = closed;
        _elapsed = 0;
        _close?.SetActive(false);
        ShowPage();
        GameObject.SetActive(true);
        GameObject.Parent?.SetActive(true);
        // a game on this machine waits for the ad; an online game goes on for the others, and so here too
        _froze_time = Quill.Round.DrawLogic.InstanceOrNull?.IsNetGame != true;
        if (_froze_time)
        {
            _saved_time_scale = Time.TimeScale;
            Time.TimeScale = 0;
        }
        Refresh();
    }

    private void ShowPage()
    {
        var clip = VideoPlayerConfig.GetInstance().RandomOne();
        var file = clip?.SourceFile;
        _video?.GameObject.SetActive(false);
        _picture?.GameObject.SetActive(true);
        if (clip != null && file != null && _video != null)
        {
            // the clip's first frame takes a moment: until then the card shows its frame empty
            _picture?.GameObject.SetActive(false);
            _player ??= new VideoPlayer();
            _player.Prepared -= OnVideoPrepared;
            _player.Prepared += OnVideoPrepared;
            _video.texture = _player.Texture;
            if (_player.Play(file))
            {
                SetTexts(clip.GetTitle(), HouseAdTexts.clip_text.ToString());
                return;
            }
            _picture?.GameObject.SetActive(true);
        }
        var pens = HouseAdTexts.PenPictures;
        if (s_page % 2 == 0 && _picture != null)
        {
            _picture.sprite = Sprites.Get(pens[s_page / 2 % pens.Length]);
            SetTexts(HouseAdTexts.pens_title.ToString(), HouseAdTexts.pens_text.ToString());
        }
        else
        {
            if (_picture != null)
            {
                _picture.sprite = Sprites.Get("UI/Icons/crown");
            }
            SetTexts(HouseAdTexts.modes_title.ToString(), HouseAdTexts.modes_text.ToString());
        }
    }

    private void OnVideoPrepared()
    {
        _video?.GameObject.SetActive(true);
        _picture?.GameObject.SetActive(false);
    }

    private void SetTexts(string title, string text)
    {
        if (_title != null)
        {
            _title.text = title;
        }
        if (_text != null)
        {
            _text.text = text;
        }
    }

    protected override void Update()
    {
        if (_format == null)
        {
            return;
        }
        _player?.Tick(Time.UnscaledDeltaTime);
        _elapsed += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        var format = _format!;
        var left = Math.Max(0, (int)MathF.Ceiling(format.Seconds - _elapsed));
        if (_countdown != null)
        {
            _countdown.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        if (_progress != null)
        {
            _progress.fillAmount = format.Seconds <= 0 ? 1 : Math.Clamp(_elapsed / format.Seconds, 0, 1);
        }
        var rewarded = format.Source == AdType.EngineReward;
        if (_hint != null)
        {
            _hint.text = (Completed ? HouseAdTexts.hint_done : rewarded ? HouseAdTexts.hint_reward : HouseAdTexts.hint_wait).Format(left);
        }
        if (_elapsed >= format.CloseAfterSeconds && _close != null && !_close.ActiveSelf)
        {
            _close.SetActive(true);
        }
        if (_close_label != null)
        {
            _close_label.text = (Completed ? rewarded ? HouseAdTexts.close_reward : HouseAdTexts.close_done : rewarded ? HouseAdTexts.close_skip_no_reward : HouseAdTexts.close_skip).ToString();
        }
    }

    /// <summary>The close button: ends the ad, watched to its end or skipped.</summary>
    public void Close()
    {
        var format = _format;
        if (format == null || !CanClose)
        {
            return;
        }
        var completed = Completed;
        _format = null;
        _player?.Stop();
        GameObject.SetActive(false);
        if (_froze_time)
        {
            Time.TimeScale = _saved_time_scale;
            _froze_time = false;
        }
        var closed = _closed;
        _closed = null;
        closed?.Invoke(format, completed);
    }

    protected override void OnDestroy()
    {
        EscapeKey.Remove(OnEscape);
        _player?.Dispose();
        _player = null;
    }
}
