using Quill.Localisation;

namespace Quill.Monetisation;

/// <summary>Texts of the sharing layer for situations of this build.</summary>
public static class ShareTexts
{
    public static readonly MultiLanguageInfo link_copied = new("链接已复制，粘贴给朋友吧：\n{0}\n\n分享图片已保存到：\n{1}", "連結已複製，貼上給朋友吧：\n{0}\n\n分享圖片已保存到：\n{1}", "The link is on the clipboard: paste it to your friends.\n{0}\n\nThe share picture is saved in:\n{1}");
    public static readonly MultiLanguageInfo link_copied_no_picture = new("链接已复制，粘贴给朋友吧：\n{0}", "連結已複製，貼上給朋友吧：\n{0}", "The link is on the clipboard: paste it to your friends.\n{0}");
    public static readonly MultiLanguageInfo share_not_available = new("此版本无法打开系统分享，链接：{0}", "此版本無法打開系統分享，連結：{0}", "Sharing is not available in this version. Link: {0}");
}
