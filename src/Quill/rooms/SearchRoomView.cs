using System.Globalization;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Rooms;

/// <summary>The room number entry: joins the room of the typed number.</summary>
public sealed class SearchRoomView : BaseView
{
    public static readonly ViewInfo Info = new("UI_SearchRoom");

    public SceneObject? objclose;
    public SceneObject? obj_join;
    public SceneObject? obj_change;
    public InputField? _input;

    private Action? _on_recv_msg;

    public override void OnAwake()
    {
        ViewParts.OnClick(objclose, () => ViewParts.CloseIfTop(this));
        ViewParts.OnClick(obj_join, OnClickJoin);
        ViewParts.OnClick(obj_change, OnClickChange);
    }

    public override void OnOpenView(object? param)
    {
        _on_recv_msg = param as Action;
        _input?.SetTextWithoutNotify("");
        _input?.ActivateInputField();
    }

    public void OnClickJoin()
    {
        var text = _input?.text.Trim() ?? "";
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var room_id))
        {
            return;
        }
        var done = _on_recv_msg;
        // the join outlives this view, which closes now
        FrameTasks.Run(() => LobbyController.Instance.JoinRoom(room_id, done));
        ViewParts.CloseIfTop(this);
    }

    public void OnClickChange() => _input?.ActivateInputField();
}
