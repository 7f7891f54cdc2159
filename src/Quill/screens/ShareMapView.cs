using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Round;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The picture sheet: every picture a player drew (beside the opponent's in an online game); it can be captured,
/// with a QR code of the game's link, into "screenshoot_" + number + ".png" in the user's data folder.
/// </summary>
public sealed class ShareMapView : BaseView
{

    public static readonly ViewInfo Info = new("UI_ShareMap");
    public const float CellWidth = 330f;
    public const float CellHeight = 380f;
    public const float CellGap = 24f;
    /// <summary>Room above the cells for the QR code and its caption while the picture is made.</summary>
    public const float QrHeaderHeight = 200f;

    public ShareMapItem? _template_item;
    public List<ShareMapItem> _lst_item = new();
    public QRImage? _image;
    public SceneObject? _share_btn;
    public ScrollRect? _scroll;
    public RectTransform? _combine;
    public SharePlayerItem? _player_self_item;
    public SharePlayerItem? _player_other_item;
    public int _count;
    public BasePlayer? _player;
    public SceneObject? _close;

    /// <summary>The last picture file written (or attempted), for the player and for tests.</summary>
    public string? LastCapturePath { get; private set; }

    public Task? Capture { get; private set; }

    public override void OnAwake()
    {
        _template_item?.GameObject.SetActive(false);
        ViewParts.OnClick(_share_btn, OnShare);
        ViewParts.OnClick(_close, OnCliose);
    }

    public override void OnOpenView(object? param)
    {
        _player = param as BasePlayer;
        ClearAll();
        var logic = DrawLogic.InstanceOrNull;
        var online = logic?.IsNetGame == true;
        var hasUrl = !string.IsNullOrEmpty(Config.Instance?.GetConfig("shared_url"));
        _share_btn?.SetActive(hasUrl && (_player is UserPlayer || online));
        var mine = _player?.DrawList ?? [];
        _player_self_item?.SetInfo(_player, mine.Count);
        IReadOnlyList<(int cls, DataSetItem? sketch)>? other = null;
        if (online && _player != null && logic!.PlayerMgr.GetOtherPlayer(_player) is { } opponent)
        {
            other = opponent.DrawList;
            _player_other_item?.SetInfo(opponent, other.Count);
        }
        else
        {
            _player_other_item?.SetInfo(null, 0);
        }
        var pen = _player?.IndexPen ?? 0;
        var rows = Math.Max(mine.Count, other?.Count ?? 0);
        for (var i = 0; i < rows; i++)
        {
            AddItemOneFromList(i, mine, pen);
            if (other != null)
            {
                AddItemOneFromList(i, other, logic!.PlayerMgr.GetOtherPlayer(_player!)!.IndexPen);
            }
        }
        LayoutCells();
        ScrollToTop();
    }

    public void ClearAll()
    {
        foreach (var item in _lst_item)
        {
            item.Clear();
        }
        _count = 0;
        _image?.GameObject.SetActive(false);
    }

    public void AddItemOneFromList(int i, IReadOnlyList<(int cls, DataSetItem? sketch)> list, int pen_index)
    {
        if (i < list.Count)
        {
            AddOne(list[i].cls, list[i].sketch, pen_index);
        }
        else
        {
            AddOne(-1, null, pen_index);
        }
    }

    public void AddOne(int index, DataSetItem? item, int pen_index)
    {
        var word = index >= 0 ? ClassList.GetString(index) : "";
        ShareMapItem cell;
        if (_count < _lst_item.Count)
        {
            cell = _lst_item[_count];
        }
        else
        {
            var template = _template_item ?? throw new InvalidDataException("UI_ShareMap: no template cell");
            var copy = SceneObject.Instantiate(template.GameObject, template.GameObject.Parent);
            cell = copy.GetComponent<ShareMapItem>()!;
            _lst_item.Add(cell);
        }
        _count++;
        // the sheet shows a copy, so that fitting it does not change the game's record of the drawing
        cell.SetItem(word, item == null ? null : Copy(item), pen_index);
    }

    private static DataSetItem Copy(DataSetItem item) =>
        new(item.strokes.Select(s => new StrokeItem((StrokeItemPoint[])(s.points ?? []).Clone())).ToArray());

    private float HeaderHeight => _image != null && _image.GameObject.ActiveSelf ? QrHeaderHeight : 0f;

    private void LayoutCells()
    {
        for (var i = 0; i < _count; i++)
        {
            var rect = _lst_item[i].GameObject.GetComponent<RectTransform>();
            if (rect == null)
            {
                continue;
            }
            var row = i / 2;
            var col = i % 2;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
            rect.pivot = new Vector2(0.5f, 1f);
            rect.anchoredPosition = new Vector2((col == 0 ? -1 : 1) * (CellWidth + CellGap) / 2, -HeaderHeight - CellGap - row * (CellHeight + CellGap));
        }
        if (_combine != null)
        {
            var rows = (_count + 1) / 2;
            _combine.sizeDelta = new Vector2(_combine.sizeDelta.X, HeaderHeight + CellGap + rows * (CellHeight + CellGap));
        }
    }

    private void ScrollToTop()
    {
        if (_combine != null)
        {
            _combine.anchoredPosition = new Vector2(_combine.anchoredPosition.X, 0);
        }
        _scroll?.Clamp();
    }

    public void OnShare()
    {
        var url = Config.Instance?.GetConfig("shared_url") ?? "";
        _image?.SetPicture(QRHelper.generateQR(url));
        CaptureScreenAndShare(this, _image?.GameObject);
    }

    public void CaptureScreenAndShare(Component runner, SceneObject? objLogo)
    {
        objLogo?.SetActive(true);
        LayoutCells();
        var canvasHeight = UISpace.CanvasSize.Y;
        var sheetHeight = _combine?.WorldRect.height ?? canvasHeight;
        var height = (int)Math.Max(Screen.Height, sheetHeight * Screen.Height / Math.Max(1f, canvasHeight));
        var width = Screen.Width;
        var folder = DataPaths.UserData;
        var name = "screenshoot_" + ViewParts.Number(RandomSource.Range(1, 9999999));
        var done = new TaskCompletionSource();
        Capture = done.Task;
        runner.StartTask(async token =>
        {
            await FrameTasks.Seconds(0.1f, token);
            ScrollToTop();
            await FrameTasks.Seconds(0.1f, token);
            ScrollToTop();
            await FrameTasks.Seconds(0.1f, token);
            var saved = await CaptureScreenImpl(width, height, folder, name);
            CompleteCapture(objLogo, saved);
            done.TrySetResult();
            for (var i = 0; i < 3; i++)
            {
                await FrameTasks.NextFrame(token);
                ScrollToTop();
            }
        });
    }

    /// <summary>
    /// Renders the sheet off the screen into folder/name.png from this frame's interface, once the frame loop has
    /// built it; false when no renderer exists or it failed.
    /// </summary>
    public Task<bool> CaptureScreenImpl(int width, int height, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        LastCapturePath = path;
        var renderer = GameHost.CurrentService<ISheetRenderer>();
        var sheet = _combine;
        if (renderer == null || sheet == null)
        {
            Develop.Warning("{0}", "share picture: this build has no off-screen renderer; no picture was made");
            return Task.FromResult(false);
        }
        ShareMapItem.ShowAll = true;
        // the cells outside the viewport get their sketches, unclipped, into this frame's draw list
        foreach (var cell in _lst_item)
        {
            cell.ShowSketchWhenVisible();
        }
        var saved = new TaskCompletionSource<bool>();
        UIFrame.WhenBuilt(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                // the sheet's content only: the view's buttons would otherwise be drawn over the pictures
                saved.TrySetResult(renderer.RenderToPng(sheet.GameObject, sheet, width, height, path));
            }
            catch (Exception e)
            {
                Develop.Exception(e);
                saved.TrySetResult(false);
            }
            finally
            {
                ShareMapItem.ShowAll = false;
            }
        });
        return saved.Task;
    }

    private void CompleteCapture(SceneObject? objLogo, bool saved)
    {
        objLogo?.SetActive(false);
        LayoutCells();
        var path = LastCapturePath ?? "";
        if (!saved || !File.Exists(path))
        {
            IosAlertView.ShowAlertViewInfo(ScreenTexts.picture_not_made.ToString(), null);
            return;
        }
        Develop.Log("share picture saved: " + path);
        var platform = GameHost.CurrentService<ISharePlatform>();
        if (platform != null && platform.OpenShare(path, "", "", "", null))
        {
            return;
        }
        IosAlertView.ShowAlertViewInfo(ScreenTexts.picture_saved.Format(path), null);
    }

    public void OnCliose()
    {
        ClearAll();
        ViewParts.CloseIfTop(this);
    }
}
