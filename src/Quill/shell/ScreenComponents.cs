using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

/// <summary>Replays its animator's default clip every time the object becomes active.</summary>
public sealed class PlayDefaultAnimationOnEnable : Component
{
    public Animator? animator;

    protected override void OnEnable()
    {
        animator ??= GameObject.GetComponent<Animator>();
        animator?.PlayDefault();
    }
}

/// <summary>
/// Fades everything below its object by <see cref="alpha"/>: the value is handed to the subtree's group alpha whenever
/// it changes (animations drive the field).
/// </summary>
public sealed class ChangeAlpha : Component
{
    public float alpha = 1f;
    private float _last_alpha;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _last_alpha = 1f;
    }

    protected override void Update()
    {
        if (alpha != _last_alpha && _group != null)
        {
            _group.alpha = alpha;
            _last_alpha = alpha;
        }
    }
}

/// <summary>Keeps its image at the native size of whatever picture it shows.</summary>
public sealed class SetImageNative : Component
{
    public Image? _img;
    private Sprite? _sprite;

    protected override void OnEnable() => Check();

    protected override void LateUpdate() => Check();

    private void Check()
    {
        _img ??= GameObject.GetComponent<Image>();
        if (_img == null || ReferenceEquals(_img.sprite, _sprite))
        {
            return;
        }
        _sprite = _img.sprite;
        var rect = GameObject.GetComponent<RectTransform>();
        if (_sprite != null && rect != null)
        {
            rect.sizeDelta = new Vector2(_sprite.width, _sprite.height);
        }
    }
}

/// <summary>Shows its pictures in turn, each for its own number of seconds, wrapping after the last.</summary>
public sealed class SpriteAnimation : Component
{
    public Sprite[] _sprites = [];
    public float[] _secs = [];
    public Image? _img;
    private float _current_secs;
    private int _index = -1;

    public int Index => _index;

    protected override void Update()
    {
        if (_sprites.Length == 0)
        {
            return;
        }
        _img ??= GameObject.GetComponent<Image>();
        _current_secs += Time.DeltaTime;
        if (_index == -1 || _current_secs > SecondsOf(_index))
        {
            _index = (_index + 1) % _sprites.Length;
            if (_img != null)
            {
                _img.sprite = _sprites[_index];
            }
            _current_secs = 0;
        }
    }

    private float SecondsOf(int i) => i < _secs.Length ? _secs[i] : _secs.Length > 0 ? _secs[^1] : 0.1f;
}
