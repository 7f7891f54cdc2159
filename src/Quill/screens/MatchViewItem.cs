using Quill.Engine.UI;
using Quill.Round;

namespace Quill.Screens;

/// <summary>One player slot of the matching screen: name, level, title and pen picture.</summary>
public sealed class MatchViewItem : UIBehaviour
{
    public Text? _name;
    public Text? _level;
    public Text? _title;
    public Image? _icon;

    public void SetInfo(BasePlayer player)
    {
        if (_name != null)
        {
            _name.text = player.Name;
        }
        if (_level != null)
        {
            _level.text = player.Lev.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (_title != null)
        {
            _title.text = TitleMgr.GetTitle(player.Lev);
        }
        if (_icon != null)
        {
            var picture = Drawing.StrokeConfig.GetStrokeSprite(player.IndexPen);
            _icon.sprite = Sprites.Get(picture) ?? _icon.sprite;
        }
        // a robot shows the robot, a person (this player or a friend in a room) a person
        if (GameObject.Find("avatar")?.GetComponent<Image>() is { } avatar
            && Sprites.Get(player is AutoDrawPlayer ? "UI/Icons/robot" : "UI/Icons/user") is { } face)
        {
            avatar.sprite = face;
        }
    }
}
