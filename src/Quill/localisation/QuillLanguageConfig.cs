namespace Quill.Localisation;

/// <summary>The game's texts in three languages (rooms, results, shop, tips).</summary>
public static class QuillLanguageConfig
{
    public static readonly MultiLanguageInfo room_state_not_ready = new("未准备", "未準備", "not ready");
    public static readonly MultiLanguageInfo room_state_ready = new("准备中", "準備中", "ready");
    public static readonly MultiLanguageInfo room_state_in_game = new("游戏中", "遊戲中", "in game");
    public static readonly MultiLanguageInfo room_button_not_ready = new("准备", "準備", "ready");
    public static readonly MultiLanguageInfo room_button_cancel = new("取消", "取消", "cancel");
    public static readonly MultiLanguageInfo room_button_in_game = new("游戏中", "遊戲中", "in game");
    public static readonly MultiLanguageInfo finish_picture_count = new("成功完成了{0}幅画", "成功完成了{0}幅畫", "{0} paintings.");
    public static readonly MultiLanguageInfo finish_see_film_skip = new("你成功看完视频，并获得了{0}个跳过道具", "你成功看完視頻，並獲得了{0}個跳過道具", "Finish watch video ad，get {0} skip");
    public static readonly MultiLanguageInfo on_going = new("进行中", "進行中", "still drawing");
    public static readonly MultiLanguageInfo first_charge_desc = new("获得首充奖励：七彩鹅毛", "獲得首充獎勵：七彩鵝毛", "Get recharge prize:Colorful feather");
    public static readonly MultiLanguageInfo quill_lock = new("未解锁", "未解鎖", "Locked");
    public static readonly MultiLanguageInfo time_mode = new("计时模式", "計時模式", "Time Mode");
    public static readonly MultiLanguageInfo endless_mode = new("挑战模式", "挑戰模式", "Challenge Mode");
    public static readonly MultiLanguageInfo finish_see_film = new("你成功看完视频，并获得了{0}金币", "妳成功看完視頻，並獲得了{0}金幣", "Finish watch video ad，get {0} coins");
    public static readonly MultiLanguageInfo finish_see_film_add_pro = new("你成功看完视频，并增加了3%解锁新词概率", "你成功看完視頻，並增加了3%解鎖新詞概率", "You have successfully watched the video and increased the probability of unlocking new words by 3%");
    public static readonly MultiLanguageInfo weixin_title = new("求助", "求助", "Help");
    public static readonly MultiLanguageInfo weixin_description = new("谁能告诉我绵羊怎么画？", "誰能告訴我綿羊怎麼畫？", "Who can tell me how to draw sheep?");
    public static readonly MultiLanguageInfo weixin_share_format = new("凭借我的超高的绘画技巧，完成来{0}幅巨作", "凭借我的超高的绘画技巧，完成来{0}幅巨作", "With my super-high painting skills, I completed a {0} masterpiece.");
    public static readonly MultiLanguageInfo free_reborn_end = new("免费次数已经用尽", "免費次數已經用盡", "Free times have been exhausted");
    public static readonly MultiLanguageInfo less_gold_to_buy = new("金币不足，是否前往购买", "金幣不足，是否前往購買", "Gold is insufficient, whether to buy?");
    public static readonly MultiLanguageInfo spend_format = new("是否花费{0}", "是否花費{0}", "Spend {0}");
    public static readonly MultiLanguageInfo buy_item_format = new("购买{0}", "購買{0}", "Buy {0}?");
    public static readonly MultiLanguageInfo quill_used = new("使用中", "使用中", "On Use");
    public static readonly MultiLanguageInfo quill_own = new("拥有", "擁有", "Own");
    public static readonly MultiLanguageInfo gold_less = new("金币不足", "金幣不足", "Insufficient coins");
    public static readonly MultiLanguageInfo finish_vote = new("您评论了游戏，并获得了一支随机画笔", "您評論了遊戲，並獲得了一支隨機畫筆", "you rate the game, get a random pen ");
    public static readonly MultiLanguageInfo share_room = new("跟我一起来比试画画吧", "跟我一起來比試畫畫吧", "Come with me and try painting");
    public static readonly MultiLanguageInfo share_room_desc = new("进入{0}号房间，不见不散", "進入{0}號房間，不見不散", "Enter room {0}, see you");
    public static readonly MultiLanguageInfo TIP_PK = new("小提示：单挑玩法可以邀请你的好友一起玩哦", "小提示：單挑玩法可以邀請你的好友一起玩哦", "Tip:Single play can invite your friends to play together");
    public static readonly MultiLanguageInfo TIP_AD = new("小提示：游戏结束如果有小广告，可以点击跳过哦", "小提示：遊戲結束如果有小廣告，可以點擊跳過哦", "Tip:If there's an ad at the end of the game, you can turn it off immediately");
    public static readonly MultiLanguageInfo TIP_NEW_WORD = new("小提示：答对或者跳过都有概率解锁新词汇", "小提示：答對或者跳過都有概率解鎖新詞彙", "Tip: Answer or skip have a probability of unlocking new words");
    public static readonly MultiLanguageInfo ROOMID_WRONG = new("房间不存在!", "房間不存在!", "Room not Exists!");
}
