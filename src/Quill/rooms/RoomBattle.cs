using Quill.Engine.Logging;
using Quill.Monetisation;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Rooms;

/// <summary>
/// Connects the rooms layer to the game: the stroke relay and the remote players of the game session, the way
/// back to the room after a battle, and the end of a battle whose relay fell silent.
/// </summary>
public static class RoomBattle
{
    private static bool s_installed;

    public static void Install()
    {
        PlayerMgr.NetPlayerFactory = () => new NetPlayer();
        ScreensModule.OpenRoomView = () => UIManager.Instance.OpenView(RoomView.Info, CloseType.All, RoomView.BackFromBattle);
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        MsgController.RelaySilent += OnRelaySilent;
    }

    /// <summary>Starts the room's battle as every device of the room does: the in-game screen, the matching screen, the session.</summary>
    public static void Start(RoomInfo room)
    {
        Install();
        var logic = DrawLogic.Instance;
        logic.Relay = MsgController.Instance;
        var views = UIManager.Instance;
        views.OpenView(DrawView.Info, CloseType.One);
        views.OpenView(MatchView.Info, CloseType.None);
        logic.Init(DrawType.LimitTime, room);
        Develop.Log($"room battle {room.index} of room {room.room_id} started with {room.other.Count} players");
    }

    /// <summary>The relay stopped answering: the battle ends on this device with the pictures drawn so far.</summary>
    private static void OnRelaySilent()
    {
        if (!DrawLogic.HasInstance)
        {
            return;
        }
        var logic = DrawLogic.Instance;
        if (!logic.IsNetGame || !logic.IsInBattle || logic.DrawingState == DrawState.End)
        {
            return;
        }
        IosAlertView.ShowAlertViewInfo(RoomTexts.lost_relay.ToString(), null);
        logic.GameFlowInstance?.SetParam(OnProcessConst.TIMEOUT);
    }
}
