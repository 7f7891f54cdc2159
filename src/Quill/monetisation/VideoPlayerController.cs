using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Monetisation;

/// <summary>
/// Plays a random promotion video, silent and looping, into one slot at a time. When it is made it fetches the
/// manifest of the backend's videos, and a video that becomes ready is played at once if nothing plays.
/// </summary>
public sealed class VideoPlayerController : MonoSingleton<VideoPlayerController>
{
    private VideoPlayer? _player;
    private VideoAdUIItem? _ui;
    private string _appstore_url = "";
    private string _current_name = "";

    /// <summary>The manifest download started when the controller was made (tests wait for it).</summary>
    public Task Downloads { get; private set; } = Task.CompletedTask;

    public VideoAdUIItem? Slot => _ui;

    public VideoPlayer? Player => _player;

    public string CurrentName => _current_name;

    public string CurrentLink => _appstore_url;

    /// <summary>The manifest's address: the profile's advertising address, else the channel's.</summary>
    public static string ManifestUrl
    {
        get
        {
            var url = UserInfo.HasInstance && UserInfo.Instance.DataLoaded ? UserInfo.Instance.AdUrl : "";
            return string.IsNullOrEmpty(url) ? GameCfg.Instance?.self_ad_config_url ?? "" : url;
        }
    }

    protected override void OnInitSingleton()
    {
        var url = ManifestUrl;
        if (url.Length == 0)
        {
            Develop.Log("video: no promotion manifest is configured");
            return;
        }
        Downloads = FrameTasks.Run(() => VideoPlayerDownloader.BeginDownload(url, OnDownloadVideo));
    }

    protected override void Update() => _player?.Tick(Time.UnscaledDeltaTime);

    public VideoConfigItem? GetRandomVidio() => VideoPlayerConfig.GetInstance().RandomOne();

    public void Play(VideoAdUIItem video_ui)
    {
        if (!UserInfo.Instance.GetBool(CommonUserAttrib.IsPassExame))
        {
            video_ui.GameObject.SetActive(false);
            return;
        }
        _ui = video_ui;
        var item = GetRandomVidio();
        var file = item?.SourceFile;
        if (item == null || file == null)
        {
            StopPlay();
            return;
        }
        if (_player == null)
        {
            _player = new VideoPlayer();
            _player.Prepared += OnPrepared;
        }
        video_ui.GameObject.SetActive(false);
        if (video_ui._ad_rawimage != null)
        {
            video_ui._ad_rawimage.texture = _player.Texture;
        }
        if (video_ui._ad_title != null)
        {
            video_ui._ad_title.text = item.GetTitle();
        }
        _appstore_url = item.URL;
        _current_name = item.name;
        if (!_player.Play(file))
        {
            // no decoder or a file it cannot read: the slot stays hidden (the player logged why)
            StopPlay();
        }
    }

    private void OnPrepared()
    {
        if (_ui != null && !_ui.IsDestroyed)
        {
            _ui.GameObject.SetActive(true);
        }
    }

    public void StopPlay()
    {
        _player?.Stop();
        if (_ui != null && !_ui.IsDestroyed)
        {
            _ui.GameObject.SetActive(false);
        }
        _ui = null;
    }

    /// <summary>The slot's picture: opens the promoted game's page; a clip without a page just goes on playing.</summary>
    public void OnClickDownload()
    {
        var link = _appstore_url;
        if (link.Length == 0)
        {
            return;
        }
        Application.OpenURL(link);
        StopPlay();
        UmengEventHelper.Event("VedioAd", [("name", _current_name)]);
    }

    public void OnDownloadVideo()
    {
        if (_ui != null && !_ui.IsDestroyed && _player?.IsPlaying != true)
        {
            Play(_ui);
        }
    }

    protected override void OnDisposeSingleton()
    {
        _player?.Dispose();
        _player = null;
    }
}
