using Quill.Localisation;

namespace Quill.Screens;

/// <summary>Texts of the screens that the language tables do not hold (desktop-only situations).</summary>
public static class ScreenTexts
{
    public static readonly MultiLanguageInfo share_not_available = new("此版本无法打开系统分享，链接：{0}", "此版本無法打開系統分享，連結：{0}", "Sharing is not available in this version. Link: {0}");
    public static readonly MultiLanguageInfo picture_saved = new("图片已保存到：{0}", "圖片已保存到：{0}", "The picture was saved to: {0}");
    public static readonly MultiLanguageInfo picture_open_folder = new("打开文件夹", "打開資料夾", "Open folder");
    public static readonly MultiLanguageInfo picture_not_made = new("此版本无法生成分享图片", "此版本無法生成分享圖片", "This version cannot make the share picture");
    public static readonly MultiLanguageInfo alert_ok = new("确定", "確定", "OK");
    public static readonly MultiLanguageInfo alert_close = new("关闭", "關閉", "Close");
    public static readonly MultiLanguageInfo level_mode = new("关卡模式", "關卡模式", "Level Mode");
    public static readonly MultiLanguageInfo sketch_counter = new("第{0}张，共{1}张", "第{0}張，共{1}張", "sketch {0} / {1}");
    public static readonly MultiLanguageInfo no_sketches = new("{0} 没有数据", "{0} 沒有數據", "no sketches for {0}");
    public static readonly MultiLanguageInfo draw_this = new("画出这个", "畫出這個", "Draw this");
    public static readonly MultiLanguageInfo quit_question = new("要退出游戏吗？", "要退出遊戲嗎？", "Quit the game?");
    public static readonly MultiLanguageInfo quit_yes = new("退出", "退出", "Quit");
    public static readonly MultiLanguageInfo quit_no = new("继续玩", "繼續玩", "Keep playing");
    public static readonly MultiLanguageInfo name_required = new("请输入名字", "請輸入名字", "Please enter a name");
    public static readonly MultiLanguageInfo name_count = new("{0}/{1}", "{0}/{1}", "{0}/{1}");
    public static readonly MultiLanguageInfo name_full = new("{0}/{1} 已达上限", "{0}/{1} 已達上限", "{0}/{1} (limit reached)");
    public static readonly MultiLanguageInfo url_not_opened = new("无法打开网页，请在浏览器中访问：{0}", "無法打開網頁，請在瀏覽器中訪問：{0}", "The web page could not be opened. Visit it in your browser: {0}");
    public static readonly MultiLanguageInfo match_rule_time = new("画得最多的人获胜", "畫得最多的人獲勝", "Whoever draws the most wins");
    public static readonly MultiLanguageInfo match_rule_endless = new("每幅画都要在时限内画完，坚持到最后的人获胜", "每幅畫都要在時限內畫完，堅持到最後的人獲勝", "Finish each picture in time: the last one still drawing wins");
    public static readonly MultiLanguageInfo skip_no_coins = new("金币不足，无法购买跳过。去商店获取金币吗？", "金幣不足，無法購買跳過。去商店獲取金幣嗎？", "Not enough coins for a skip. Get coins in the shop?");
    public static readonly MultiLanguageInfo to_shop = new("去商店", "去商店", "Shop");
    public static readonly MultiLanguageInfo cancel = new("取消", "取消", "Cancel");
    public static readonly MultiLanguageInfo no_promotion = new("暂时没有推荐内容", "暫時沒有推薦內容", "Nothing to recommend right now");
}
