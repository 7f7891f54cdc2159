using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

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
