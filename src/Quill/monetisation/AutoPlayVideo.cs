using Quill.Engine.Scene;

namespace Quill.Monetisation;

/// <summary>Plays a promotion video into its slot while its object is shown.</summary>
public sealed class AutoPlayVideo : Component
{
    public VideoAdUIItem? _videoUI;

    protected override void OnEnable()
    {
        if (_videoUI != null)
        {
            VideoPlayerController.Instance.Play(_videoUI);
        }
    }
}
