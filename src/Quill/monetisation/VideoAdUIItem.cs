using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Monetisation;

/// <summary>The slot that shows a promotion video: the picture, its title, a close and a download button.</summary>
public sealed class VideoAdUIItem : Component
{
    public RawImage? _ad_rawimage;
    public SceneObject? _ad_close;
    public SceneObject? _ad_download;
    public Text? _ad_title;

    protected override void Awake()
    {
        if (_ad_close != null)
        {
            Button.Get(_ad_close).onClick = () => VideoPlayerController.Instance.StopPlay();
        }
        if (_ad_download != null)
        {
            Button.Get(_ad_download).onClick = () => VideoPlayerController.Instance.OnClickDownload();
        }
    }
}
