using System.Text.Json;
using Quill.Engine.Hosting;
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
    private static LogicEvent? s_bus;

    public static void Install()
    {
        GameHost.Current.SetService<IRemotePlayers>(new RemotePlayers());
        if (s_installed)
        {
            return;
        }
        s_installed = true;
        MsgController.RelaySilent += OnRelaySilent;
    }

    /// <summary>Listens to the current event bus for the end of a battle (once per bus).</summary>
    private static void ListenOnCurrentBus()
    {
        var bus = LogicEvent.GetInstance();
        if (bus == null || ReferenceEquals(bus, s_bus))
        {
            return;
        }
        s_bus = bus;
        bus.AddEventListener(LogicEventId.GameEnded, (_, _) => OnBattleEnded());
        bus.AddEventListener(LogicEventId.DrawRight, (data, _) => OnLateRecognition(data));
    }

    private static void OnBattleEnded()
    {
        if (DrawLogic.InstanceOrNull is not { IsNetGame: true } logic)
        {
            return;
        }
        foreach (var p in logic.PlayerMgr.ListPlayers.OfType<NetPlayer>().ToList())
        {
            p.CountLateRecognitions();
        }
    }

    /// <summary>A friend's picture counted after the end: the results on screen follow it.</summary>
    private static void OnLateRecognition(object? data)
    {
        if (data is NetPlayer && DrawLogic.InstanceOrNull is { IsNetGame: true, DrawingState: DrawState.End }
            && UIManager.HasInstance && UIManager.Instance.Top is FinishView results)
        {
            foreach (var row in results.GameObject.GetComponentsInChildren<FinishItem>())
            {
                row.Refresh();
            }
        }
    }

    /// <summary>Starts the room's battle as every device of the room does: the in-game screen, the matching screen, the session.</summary>
    public static void Start(RoomInfo room)
    {
        Install();
        ListenOnCurrentBus();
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

    /// <summary>The current battle as JSON: this device's packages, the ones it received, and every player's score.</summary>
    public static string DescribeBattle()
    {
        var relay = MsgController.Instance;
        var players = DrawLogic.InstanceOrNull?.PlayerMgr.ListPlayers ?? [];
        return JsonSerializer.Serialize(new
        {
            user_id = LobbyController.Instance.UserId,
            sent = Enumerable.Range(0, relay.Client?.Sent.Count ?? 0).Select(i => Convert.ToHexString(relay.Client!.Sent.GetPackage(i)!)).ToArray(),
            received = relay.ReceivedPackages.Select(Convert.ToHexString).ToArray(),
            players = players.Select(p => new { id = p.ID, name = p.Name, score = p.Score, left = p is NetPlayer { HasLeft: true } }).ToArray(),
        });
    }

    private sealed class RemotePlayers : IRemotePlayers
    {
        public BasePlayer Create() => new NetPlayer();
    }
}
