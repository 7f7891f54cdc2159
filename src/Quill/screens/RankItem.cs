using Quill.Drawing;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using Quill.Services;

namespace Quill.Screens;

/// <summary>One leaderboard line: name, score, level, title and pen, or "----" while the line is empty.</summary>
public sealed class RankItem : Component
{
    public Text? _name;
    public Text? _score;
    public Text? _level;
    public Text? _title;
    public Image? _pen;

    protected override void Awake()
    {
        _name = GameObject.Find("name")?.GetComponent<Text>();
        _score = GameObject.Find("Button/defen")?.GetComponent<Text>();
        _level = GameObject.Find("lv")?.GetComponent<Text>();
        _title = GameObject.Find("lhhs")?.GetComponent<Text>();
        _pen = GameObject.Find("Character/1")?.GetComponent<Image>();
        Init();
    }

    public void Init()
    {
        ViewParts.SetText(_name, "----");
        ViewParts.SetText(_score, "0");
        _pen?.GameObject.SetActive(false);
        _level?.GameObject.SetActive(false);
        _title?.GameObject.SetActive(false);
    }

    public void SetInfo(RankItemInfo? item)
    {
        if (item == null)
        {
            Init();
            return;
        }
        var packed = RankPlayerStruct.GetStruct(item.s);
        ViewParts.SetText(_name, item.n);
        ViewParts.SetText(_score, ViewParts.Number(packed.score));
        _pen?.GameObject.SetActive(true);
        _level?.GameObject.SetActive(true);
        _title?.GameObject.SetActive(true);
        ViewParts.SetText(_level, Util.GetLvString(packed.level));
        ViewParts.SetText(_title, TitleMgr.GetTitle(packed.level));
        if (_pen != null)
        {
            _pen.sprite = Sprites.Get(StrokeConfig.GetStrokeSprite(packed.pen_index)) ?? _pen.sprite;
        }
    }
}
