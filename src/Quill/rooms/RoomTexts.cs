using Quill.Localisation;

namespace Quill.Rooms;

/// <summary>What the room screens tell the player when something goes wrong.</summary>
public static class RoomTexts
{
    public static readonly MultiLanguageInfo no_backend = new("这个版本没有设置游戏服务器，无法进行好友对战", "這個版本沒有設定遊戲伺服器，無法進行好友對戰", "No game server is set up for this copy of the game, so rooms cannot be used.");
    public static readonly MultiLanguageInfo unreachable = new("连接不上游戏服务器，请检查网络后再试", "連接不上遊戲伺服器，請檢查網路後再試", "The game server cannot be reached. Check your network and try again.");
    public static readonly MultiLanguageInfo bad_reply = new("游戏服务器的回复无法识别，请稍后再试", "遊戲伺服器的回覆無法識別，請稍後再試", "The game server's answer could not be read. Please try again later.");
    public static readonly MultiLanguageInfo room_full = new("这个房间已经满了（最多6人）", "這個房間已經滿了（最多6人）", "That room is full (6 players at most).");
    public static readonly MultiLanguageInfo reconnecting = new("正在重新连接游戏服务器…", "正在重新連接遊戲伺服器…", "Reconnecting to the game server…");
    public static readonly MultiLanguageInfo lost_lobby = new("与游戏服务器的连接已断开，已返回主菜单", "與遊戲伺服器的連接已中斷，已返回主選單", "The connection to the game server was lost. Back to the main menu.");
    public static readonly MultiLanguageInfo lost_relay = new("与其他玩家的连接中断了，本局按目前的成绩结束", "與其他玩家的連接中斷了，本局按目前的成績結束", "The connection to the other players was lost. The race ends here with your pictures so far.");
    public static readonly MultiLanguageInfo not_in_room = new("你已不在这个房间里了", "你已不在這個房間裡了", "You are no longer in this room.");
    public static readonly MultiLanguageInfo player_left = new("{0}（已离开）", "{0}（已離開）", "{0} (left)");

    /// <summary>The message for a lobby request that gave no room.</summary>
    public static string For(LobbyFailure failure) => failure switch
    {
        LobbyFailure.NoBackend => no_backend.ToString(),
        LobbyFailure.Unreachable => unreachable.ToString(),
        LobbyFailure.BadReply => bad_reply.ToString(),
        LobbyFailure.RoomFull => room_full.ToString(),
        _ => QuillLanguageConfig.ROOMID_WRONG.ToString(),
    };
}
