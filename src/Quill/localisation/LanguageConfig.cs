namespace Quill.Localisation;

/// <summary>The framework's texts in three languages (sharing, rating, ads, names).</summary>
public static class LanguageConfig
{
    public static readonly MultiLanguageInfo share_count_less = new("今日分享次数用完", "今日分享次數用完", "There are not enough shares today");
    public static readonly MultiLanguageInfo bad_name = new("存在敏感词，请重新输入", "存在敏感詞，請重新輸入", "There are sensitive words, please re-enter");
    public static readonly MultiLanguageInfo tourist = new("玩家", "玩家", "Player");
    public static readonly MultiLanguageInfo finish_buy_gold = new("购买金币成功，并获得了{0}金币", "購買金幣成功，並獲得了{0}金幣", "Buy coin success，get {0} coins");
    public static readonly MultiLanguageInfo film_not_ready = new("视频广告还未准备好", "視頻廣告還未準備好", "video ad is not ready");
    public static readonly MultiLanguageInfo remove_add_ok = new("去除广告成功", "去除廣告成功", "Success in removing advertising");
    public static readonly MultiLanguageInfo rating_title = new("亲，赏个好评吧", "親，賞個好評吧", "give a rating");
    public static readonly MultiLanguageInfo rating_format = new("您的支持是我们最大的动力!{0}", "您的支持是我們最大的動力!{0}", "Your support is our greatest motivation!{0}");
    public static readonly MultiLanguageInfo rating_raward = new("现在评论，可立即获得金币大礼包哦!", "現在評論，可立即獲得金幣大禮包哦!", "Now comment, can immediately get same coins!");
    public static readonly MultiLanguageInfo rating_ok = new("果断好评", "果斷好評", "OK");
    public static readonly MultiLanguageInfo rating_no = new("残忍拒绝", "殘忍拒絕", "NO");
    public static readonly MultiLanguageInfo finish_vote_no_gold = new("感谢您的评论", "感謝您的評論", "Thanks for your rating");
    public static readonly MultiLanguageInfo finish_vote = new("您评论了游戏，并获得了{0}金币", "您評論了遊戲，並獲得了{0}金幣", "you rate the game, get {0} coins");
    public static readonly MultiLanguageInfo finish_share_no_gold = new("感谢您的分享", "感謝您的分享", "Thanks for your share");
    public static readonly MultiLanguageInfo complete_share = new("你成功分享，并获得了{0}金币", "妳成功分享，並獲得了{0}金幣", "Sucess share，get {0} coins");
    public static readonly MultiLanguageInfo complete_share_validate = new("获得了{0}金币", "獲得了{0}金幣", "get {0} coins");
    public static readonly MultiLanguageInfo share_get_self_code = new("需要别人的分享码才能获得金币", "需要別人的分享碼才能獲得金幣", "Need someone else's share code to get gold");
    public static readonly MultiLanguageInfo share_get_more_one_day = new("分享码一天只能领取一次", "分享碼一天只能領取一次", "Share code can only be collected once a day");
    public static readonly MultiLanguageInfo share_invalid_code = new("无效分享码", "無效分享碼", "Invalid Share Code");
    public static readonly MultiLanguageInfo sure = new("确定", "確定", "OK");
}
