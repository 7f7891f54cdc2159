using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;

namespace Quill.Screens;

/// <summary>
/// A player's card on the in-game screen: name, score, the drawing panel over its drawing area, and the count-in,
/// success, skip, death and leader marks.
/// </summary>
public sealed class PlayerViewItem : UIBehaviour, IPlayerCard
{
    public SceneObject? _obj_cool_down;
    public SceneObject? _obj_win_animator;
    public Text? _text_name;
    public Text? _text_score;
    public SceneObject? _obj_animator_skip;
    public SceneObject? _obj_animator_dead;
    public RectTransform? DrawAreaRect;
    public SceneObject? _topIcon;

    /// <summary>The player's level, when the card shows one.</summary>
    public Text? _text_level;

    public DrawPanel? _panel;
    public int IndexPen;

    private Rect _last_area;

    /// <summary>Line objects made for the card's pen before a game: more strokes than a picture has.</summary>
    public const int PrewarmedStrokes = 48;

    /// <summary>Room kept around a replayed sketch: half the widest pen's stroke (with its glow).</summary>
    public const float ReplayInset = 16f;

    public DrawPanel Panel => _panel ?? throw new InvalidOperationException($"card {GameObject.Name} has no drawing area");

    public DrawPanel panel => Panel;

    protected override void Awake()
    {
        DrawAreaRect ??= GameObject.GetComponent<RectTransform>();
        if (DrawAreaRect != null)
        {
            _panel = new DrawPanel(() => StrokePool.Instance.Get(IndexPen, "stroke", 1), new RectDrawArea(DrawAreaRect)) { StaticInset = ReplayInset };
            _last_area = DrawAreaRect.WorldRect;
            UIFrame.ClipLines(_panel.Root, DrawAreaRect);
        }
    }

    protected override void OnDestroy()
    {
        if (_panel != null)
        {
            UIFrame.ClipLines(_panel.Root, null);
        }
    }

    protected override void LateUpdate()
    {
        // a resized window moves the drawing area: the strokes follow it
        if (_panel == null || DrawAreaRect == null)
        {
            return;
        }
        var area = DrawAreaRect.WorldRect;
        if (area != _last_area)
        {
            _last_area = area;
            _panel.OnPositionChanged();
        }
    }

    public void Init(BasePlayer player)
    {
        GameObject.SetActive(true);
        _obj_win_animator?.SetActive(false);
        if (_text_score != null)
        {
            _text_score.text = "0";
        }
        if (_text_name != null)
        {
            _text_name.text = player.Name;
        }
        if (_text_level != null)
        {
            _text_level.text = "Lv." + player.Lev.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _obj_animator_dead?.SetActive(false);
        _obj_animator_skip?.SetActive(false);
        _obj_cool_down?.SetActive(false);
        IndexPen = player.IndexPen;
        _panel?.Clear();
        if (_panel != null)
        {
            StrokePool.Instance.Prewarm(IndexPen, PrewarmedStrokes);
        }
        _topIcon?.SetActive(false);
    }

    public void ShowPlayer(BasePlayer player) => Init(player);

    public void SetWin(bool win, int count)
    {
        if (_obj_win_animator != null)
        {
            _obj_win_animator.SetActive(false);
            _obj_win_animator.SetActive(win);
        }
        if (_text_score != null)
        {
            _text_score.text = NumberTexts.Of(count);
        }
    }

    public void ShowSkip() => ShowSkip(true);

    public void ShowSkip(bool enabled)
    {
        if (_obj_animator_skip == null)
        {
            return;
        }
        _obj_animator_skip.SetActive(false);
        if (enabled)
        {
            _obj_animator_skip.SetActive(true);
        }
    }

    public void ShowDead(bool dead) => _obj_animator_dead?.SetActive(dead);

    public void ShowTop(bool active) => _topIcon?.SetActive(active);

    public void PlayStartAni()
    {
        if (_obj_cool_down != null)
        {
            _obj_cool_down.SetActive(false);
            _obj_cool_down.SetActive(true);
        }
    }
}
