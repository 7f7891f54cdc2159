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
