using Quill.Engine.Scene;
using Quill.Monetisation;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Rooms;

/// <summary>The room entry: create a room, or join one by its number.</summary>
public sealed class CreateRoomView : BaseView
{
    public static readonly ViewInfo Info = new("UI_CreateRoom");

    public SceneObject? objclose;
    public SceneObject? obj_create;
    public SceneObject? obj_join;

    private bool _busy;

    public override void OnAwake()
    {
        ViewParts.OnClick(objclose, () => UIManager.Instance.OpenView(LoginView.Info, CloseType.One));
        ViewParts.OnClick(obj_create, OnClickCreate);
        ViewParts.OnClick(obj_join, () => UIManager.Instance.OpenView(SearchRoomView.Info, CloseType.None, (Action)UpdateRoomInfo));
    }

    public override void OnOpenView(object? param) => _busy = false;

    public void OnClickCreate()
    {
        if (_busy)
        {
            return;
        }
        _busy = true;
        StartTask(_ => LobbyController.Instance.CreateRoom(UpdateRoomInfo));
    }

    /// <summary>After a create or join: into the room, or a message saying why not.</summary>
    public void UpdateRoomInfo()
    {
        _busy = false;
        if (!IsOpen)
        {
            return;
        }
        var lobby = LobbyController.Instance;
        if (!lobby.HasRoom)
        {
            IosAlertView.ShowAlertViewInfo(RoomTexts.For(lobby.LastFailure), null);
            return;
        }
        UIManager.Instance.OpenView(RoomView.Info, CloseType.One);
    }
}
