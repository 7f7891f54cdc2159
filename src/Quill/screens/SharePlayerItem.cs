using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Round;

namespace Quill.Screens;

/// <summary>A header card of the picture sheet: name, level, title and the number of pictures.</summary>
public sealed class SharePlayerItem : Component
{
    public Text? _txt_name;
    public Text? _txt_lev;
    public Text? _txt_title;
    public Text? _txt_complete;

    public void SetInfo(BasePlayer? player, int count)
    {
        GameObject.SetActive(player != null);
        if (player == null)
        {
            return;
        }
        ViewParts.SetText(_txt_name, player.Name);
        ViewParts.SetText(_txt_lev, Util.GetLvString(player.Lev));
        ViewParts.SetText(_txt_title, TitleMgr.GetTitle(player.Lev));
        ViewParts.SetText(_txt_complete, QuillLanguageConfig.finish_picture_count.Format(count));
    }
}
