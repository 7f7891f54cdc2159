using Quill.Engine.Core;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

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
