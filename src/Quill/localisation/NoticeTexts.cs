namespace Quill.Localisation;

/// <summary>What the game tells the player when something on the machine keeps it from working as it should.</summary>
public static class NoticeTexts
{
    public static readonly MultiLanguageInfo not_saving = new(
        "无法保存进度：{0}。可以继续游戏，但退出后本次获得的金币、画笔和成绩都会丢失。",
        "無法儲存進度：{0}。可以繼續遊戲，但退出後本次獲得的金幣、畫筆和成績都會遺失。",
        "Your progress cannot be saved: {0}. You can play on, but the coins, pens and scores of this session are lost when you quit.");

    public static readonly MultiLanguageInfo folder_is_file = new("{0} 是一个文件，不是文件夹", "{0} 是一個檔案，不是資料夾", "{0} is a file, not a folder");
    public static readonly MultiLanguageInfo folder_cannot_be_made = new("无法创建文件夹 {0}", "無法建立資料夾 {0}", "the folder {0} cannot be made");
    public static readonly MultiLanguageInfo folder_read_only = new("无法写入 {0}", "無法寫入 {0}", "nothing can be written into {0}");
    public static readonly MultiLanguageInfo settings_unreadable = new("无法读取 {0} 中保存的设置", "無法讀取 {0} 中儲存的設定", "the saved settings in {0} cannot be read");
    public static readonly MultiLanguageInfo folder_in_use = new("另一个 Quill 正在使用 {0}（请先关闭它）", "另一個 Quill 正在使用 {0}（請先關閉它）", "another copy of Quill is running on {0} (close it first)");

    public static readonly MultiLanguageInfo save_failed = new(
        "进度无法保存到 {0}：磁盘可能已满。请清理一些空间，下次获得金币时游戏会再次保存。",
        "進度無法儲存到 {0}：磁碟可能已滿。請清理一些空間，下次獲得金幣時遊戲會再次儲存。",
        "Your progress could not be saved to {0}: the disk may be full. Free some space; the game saves again with your next coins.");

    public static readonly MultiLanguageInfo recognition_unavailable = new(
        "无法识别画作：{0}。重新安装游戏之前，你的画不会被识别。",
        "無法識別畫作：{0}。重新安裝遊戲之前，你的畫不會被識別。",
        "Drawing recognition is unavailable: {0}. Your drawings cannot be recognised until the game is reinstalled.");

    public static readonly MultiLanguageInfo model_missing = new("缺少模型文件 {0}", "缺少模型檔案 {0}", "the model file {0} is missing");
    public static readonly MultiLanguageInfo model_damaged = new("{0} 中的模型已损坏", "{0} 中的模型已損壞", "the model in {0} is damaged");

    public static readonly MultiLanguageInfo sketch_data_missing = new(
        "游戏的草图数据缺失或已损坏（{0}）。请重新安装游戏。",
        "遊戲的草圖資料缺失或已損壞（{0}）。請重新安裝遊戲。",
        "The game's sketch data is missing or damaged ({0}). Reinstall the game to play.");

    public static readonly MultiLanguageInfo update_required = new("需要更新到最新版本", "需要更新到最新版本", "This version can no longer be played: please update to the latest version.");
}
