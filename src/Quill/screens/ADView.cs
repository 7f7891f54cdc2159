using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// The recommendation page: pictures turned by two arrows, starting at the page the profile remembers; a page with
/// a link shows the button that opens it. Closing it may offer the configured text recommendation.
/// </summary>
public sealed class ADView : BaseView
{
    public static readonly ViewInfo Info = new("UI_AD");

    public SceneObject? Left;
    public SceneObject? Right;
    public Image? objPic;
    public SceneObject? objClose;
    public SceneObject? objClose1;
    public SceneObject? objGo;
    public Text? _caption;
    public List<string> lstSpriteGoogle = new();
    public List<string> lstGoogle = new();
    public List<string> lstGooglePlaySprite = new();
    public List<string> _lst_googleplay_url = new();
    public List<string> lstSprite = new();
    public List<string> lstUrl = new();
    public int m_idCurrent;
    public int m_maxCount;

    /// <summary>What each page says, in the pages' order.</summary>
    public static readonly MultiLanguageInfo[] Captions =
    [
        new("彩虹笔：每一笔都是一道彩虹。去商店看看吧！", "彩虹筆：每一筆都是一道彩虹。去商店看看吧！", "The rainbow pen: every stroke a rainbow. Find it in the shop!"),
        new("挑战模式：每幅画都有时限，你能坚持几幅？", "挑戰模式：每幅畫都有時限，你能堅持幾幅？", "Challenge Mode: every picture has its own time limit. How far can you go?"),
        new("霓虹笔：在黑夜里也闪闪发光。", "霓虹筆：在黑夜裡也閃閃發光。", "The neon pen: it glows even in the dark."),
        new("计时模式：和两个机器人比一比，谁画得又快又准。", "計時模式：和兩個機器人比一比，誰畫得又快又準。", "Time Mode: race two robots to draw the most pictures right."),
    ];

    public override void OnAwake()
    {
        var taptap = AllChannelConfig.CurrentChannel == Channel.TapTap;
        lstSprite = taptap ? lstSpriteGoogle : lstGooglePlaySprite;
        lstUrl = taptap ? lstGoogle : _lst_googleplay_url;
        m_maxCount = lstSprite.Count;
        ViewParts.OnClick(Left, () => TurnPage(-1));
        ViewParts.OnClick(Right, () => TurnPage(1));
        ViewParts.OnClick(objGo, OnClickItem);
        ViewParts.OnClick(objClose, Close);
        ViewParts.OnClick(objClose1, Close);
    }

    public override void OnOpenView(object? param)
    {
        m_idCurrent = UserInfo.Instance.GetInt(UserAttrib.AD_ID);
        TurnPage(0);
    }

    public void TurnPage(int nDir)
    {
        if (m_maxCount <= 0)
        {
            objPic?.GameObject.SetActive(false);
            return;
        }
        m_idCurrent = (((m_idCurrent + nDir) % m_maxCount) + m_maxCount) % m_maxCount;
        if (objPic != null)
        {
            objPic.GameObject.SetActive(true);
            objPic.sprite = Sprites.Get(lstSprite[m_idCurrent]);
        }
        ViewParts.SetText(_caption, m_idCurrent < Captions.Length ? Captions[m_idCurrent].ToString() : "");
        objGo?.SetActive(CurrentUrl.Length > 0);
    }

    public string CurrentUrl => m_idCurrent < lstUrl.Count ? lstUrl[m_idCurrent] : "";

    public void OnClickItem()
    {
        UmengEventHelper.Event("UIAD", []);
        if (CurrentUrl.Length > 0)
        {
            Application.OpenURL(CurrentUrl);
        }
    }

    public void Close()
    {
        ViewParts.CloseIfTop(this);
        var config = Config.Instance;
        if (config == null || !config.HasConfig("recomment_url") || !config.HasConfig("recomment_str"))
        {
            return;
        }
        IosAlertView.ShowAlertView("", config.GetConfig("recomment_str"), "前往", "取消", accepted =>
        {
            if (accepted)
            {
                UmengEventHelper.Event("TextAd", []);
                Application.OpenURL(config.GetConfig("recomment_url"));
            }
        });
    }
}
