using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;
using Quill.Shell;
using Quill.Shell.Audio;

namespace Quill.Screens;

/// <summary>
/// The main menu: who the player is (name, level, title, coins), the record holders of the two boards, and the
/// buttons to both single-player modes, rooms, leaderboards, shop, settings, help, the play-time notice, the
/// cross-promotion page and the share button.
/// </summary>
public sealed class LoginView : BaseView
{

    public static readonly ViewInfo Info = new("UI_LogIn");
    public const float MusicDelaySeconds = 1f;

    public static LoginView? Instance { get; private set; }

    public BestScore? score_classic;
    public BestScore? score_time;
    public SceneObject? obj_help;
    public SceneObject? obj_rank_week;
    public SceneObject? obj_tishi;
    public Text? _txt_level;
    public Text? _title;
    public VideoAdUIItem? video;

    private Text? m_txtName;
    private Text? _self_coin;
    private Text? _best_score;
    private Text? _best_score_name;
    private SceneObject? m_btnSetting;
    private SceneObject? m_btnShop;
    private SceneObject? m_btnRank;
    private SceneObject? m_btnRecomend;
    private SceneObject? m_btnRank5;
    private SceneObject? m_btnShare;
    private SceneObject? m_objChangeName;

    /// <summary>The share button (hidden without "shared_url").</summary>
    public SceneObject? ShareButton => m_btnShare;

    public Text? NameLabel => m_txtName;

    public Text? CoinLabel => _self_coin;

    public override void OnAwake()
    {
        Instance = this;
        ScreensModule.Install();
        m_txtName = ViewParts.Find<Text>(this, "Integrated/PlayerInformation/name");
        _self_coin = ViewParts.Find<Text>(this, "Integrated/gold/name");
        _best_score = ViewParts.Find<Text>(this, "Integrated/Most/today/Value");
        _best_score_name = ViewParts.Find<Text>(this, "Integrated/Most/today/name");
        m_btnSetting = ViewParts.Find(this, "Integrated/bottom/Setting");
        m_btnShop = ViewParts.Find(this, "Integrated/bottom/skin");
        m_btnRank = ViewParts.Find(this, "Integrated/bottom/ranking");
        m_btnRecomend = ViewParts.Find(this, "Integrated/bottom/recommend");
        m_btnRank5 = ViewParts.Find(this, "Integrated/bottom/rank5");
        m_btnShare = ViewParts.Find(this, "Integrated/share/fx");
        m_objChangeName = ViewParts.Find(this, "Integrated/PlayerInformation");
        _logo = ViewParts.Find(this, "Integrated/logo").GetComponent<RectTransform>();

        ViewParts.OnClick(ViewParts.Find(this, "Integrated/mode/jindian"), () => OnClickGmae(DrawType.EndLess));
        ViewParts.OnClick(ViewParts.Find(this, "Integrated/mode/time"), () => OnClickGmae(DrawType.LimitTime));
        ViewParts.OnClick(ViewParts.Find(this, "Integrated/mode/solo"), OnClickRoom);
        ViewParts.OnClick(m_objChangeName, () => UIManager.Instance.OpenView(CreateRoleView.Info, CloseType.None, true));
        ViewParts.OnClick(m_btnSetting, () => OnClickSetting(m_btnSetting));
        ViewParts.OnClick(m_btnShop, () => OnClickShop(m_btnShop));
        ViewParts.OnClick(m_btnRecomend, () => OnClickRecommend(m_btnRecomend));
        ViewParts.OnClick(m_btnRank5, () => OnClickRank5(m_btnRank5));
        ViewParts.OnClick(obj_rank_week, () => OnClickRank5(obj_rank_week));
        ViewParts.OnClick(m_btnShare, () => OnClickShare(m_btnShare));
        ViewParts.OnClick(obj_help, () => UIManager.Instance.OpenView(HelpView.Info, CloseType.One));
        ViewParts.OnClick(obj_tishi, () => UIManager.Instance.OpenView(AntiAddictionView.Info, CloseType.None));

        if (Config.Instance is { } config)
        {
            config.RecvLoginResult = UpdateMost;
            config.OnReceiveCfgCallback = () =>
            {
                if (m_btnShare != null && !m_btnShare.IsDestroyed)
                {
                    m_btnShare.SetActive(HasShareUrl);
                }
            };
        }
        AddAttribAction(UserAttrib.Gold, UpdateGold);
        AddAttribAction(UserAttrib.Level, UpdateLevel);
        LogicEvent.GetInstance()?.AddEventListener(LogicEventId.RefreshRecords, (_, _) => UpdateMost());
    }

    public override void OnOpenView(object? param)
    {
        UpdateName();
        m_btnShare?.SetActive(HasShareUrl);
        UpdateMost();
        DelayedCall.CallWithRunner(this, MusicDelaySeconds, PlayMenuMusic);
        if (video != null)
        {
            VideoPlayerController.Instance.Play(video);
        }
    }

    public override void OnLanguageChanged()
    {
        UpdateName();
        UpdateMost();
    }

    private static bool HasShareUrl => Config.Instance?.HasConfig("shared_url") == true;

    private static void PlayMenuMusic()
    {
        if (AudioMgr.HasInstance || Main.Instance != null)
        {
            AudioMgr.Instance.PlayMusic(AudioConfig.GetInstance().GetMusic(0));
        }
    }

    /// <summary>Starts a single-player game against robots, as the mode buttons do.</summary>
    public static void OnClickGmae(DrawType type)
    {
        UIManager.Instance.OpenView(DrawView.Info, CloseType.One);
        UIManager.Instance.OpenView(MatchView.Info, CloseType.None);
        try
        {
            DrawLogic.Instance.Init(type);
        }
        catch (NoDrawableWordException)
        {
            // the player has been told; back to the menu instead of a game without pictures
            DrawLogic.Instance.End();
            UIManager.Instance.OpenView(Info, CloseType.All);
            return;
        }
        if (VideoPlayerController.HasInstance)
        {
            VideoPlayerController.Instance.StopPlay();
        }
    }

    /// <summary>The friends button: the room entry, or the room the player is still in.</summary>
    public static void OnClickRoom() =>
        UIManager.Instance.OpenView(Rooms.LobbyController.Instance.HasRoom ? Rooms.RoomView.Info : Rooms.CreateRoomView.Info, CloseType.One);

    public void OnClickRank5(SceneObject? clicked) => UIManager.Instance.OpenView(RankView.Info, CloseType.One);

    public void OnClickRecommend(SceneObject? clicked) => UIManager.Instance.OpenView(ADView.Info, CloseType.None);

    public void OnClickShare(SceneObject? clicked) => BuyItem.Share(false, null);

    public void OnClickShop(SceneObject? clicked) => UIManager.Instance.OpenView(SkinView.Info, CloseType.None, ShopFrom.Main);

    public void OnClickSetting(SceneObject? clicked) => UIManager.Instance.OpenView(SettingView.Info, CloseType.None);

    public void UpdateName() => ViewParts.SetText(m_txtName, UserInfo.Instance.UserName);

    public void UpdateMost()
    {
        var result = Config.Instance?.LResult;
        if (result == null)
        {
            return;
        }
        if (result.common != null)
        {
            score_classic?.SetInfo(result.common);
        }
        if (result.time != null)
        {
            score_time?.SetInfo(result.time);
        }
    }

    private void UpdateGold() => ViewParts.SetText(_self_coin, ViewParts.Number(UserInfo.Instance.GetInt(UserAttrib.Gold)));

    /// <summary>The logo makes room for the promotion slot beside it while the slot shows, and is centred otherwise.</summary>
    protected override void LateUpdate()
    {
        var beside = video != null && video.GameObject.ActiveSelf;
        if (beside == _logo_beside_video)
        {
            return;
        }
        _logo_beside_video = beside;
        if (_logo != null)
        {
            _logo.anchoredPosition = new System.Numerics.Vector2(beside ? LogoShiftBesideVideo : 0, _logo.anchoredPosition.Y);
            _logo.sizeDelta = new System.Numerics.Vector2(beside ? 2 * LogoShiftBesideVideo - 40 : 0, _logo.sizeDelta.Y);
        }
    }

    public const float LogoShiftBesideVideo = -105f;

    private bool? _logo_beside_video;
    private RectTransform? _logo;

    public RectTransform? Logo => _logo;

    private void UpdateLevel()
    {
        var level = UserInfo.Instance.GetInt(UserAttrib.Level);
        ViewParts.SetText(_txt_level, Util.GetLvString(level));
        ViewParts.SetText(_title, TitleMgr.GetTitle(level));
    }
}
