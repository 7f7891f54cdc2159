using System.Numerics;
using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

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
