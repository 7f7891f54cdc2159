using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

public enum SettingItemType
{
    Sound = 0,
    Music = 1,
    RemoveAd = 2,
    HideRed = 3,
    Privacy = 4,
}

/// <summary>One entry of the settings screen; its child "Button" is the click target.</summary>
public sealed class SettingItem : Component
{
    /// <summary>The privacy-policy page: the channel's setting, or the game's own page.</summary>
    public static string PrivacyUrl => GameCfg.Instance?.privacy_url is { Length: > 0 } url ? url : DefaultPrivacyUrl;

    public const string DefaultPrivacyUrl = "https://quill.example.org/privacy";

    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public SettingItemType type;
    public Image? ImgIcon;

    /// <summary>The entry's type as a template sets it ("type" names the component there); -1 keeps <see cref="type"/>.</summary>
    public int itemType = -1;

    protected override void Awake()
    {
        if (itemType >= 0)
        {
            type = (SettingItemType)itemType;
        }
        ViewParts.OnClick(GameObject.Find("Button"), OnClick);
    }

    protected override void OnEnable() => UpdateView();

    public void UpdateView()
    {
        switch (type)
        {
            case SettingItemType.Sound:
                ShowState(UserInfo.Instance.GetBool(UserAttrib.MuteSound));
                break;
            case SettingItemType.Music:
                ShowState(UserInfo.Instance.GetBool(UserAttrib.MuteMusic));
                break;
            case SettingItemType.RemoveAd:
                GameObject.SetActive(false);
                break;
        }
    }

    private void ShowState(bool muted)
    {
        if (ImgIcon != null)
        {
            ImgIcon.sprite = muted ? OffSprite : OnSprite;
        }
    }

    public void OnClick()
    {
        var info = UserInfo.Instance;
        switch (type)
        {
            case SettingItemType.Sound:
                info.SetInt(UserAttrib.MuteSound, (info.GetInt(UserAttrib.MuteSound) + 1) % 2);
                // a setting is kept the moment it changes, not only on a clean exit
                info.SaveAll();
                break;
            case SettingItemType.Music:
                info.SetInt(UserAttrib.MuteMusic, (info.GetInt(UserAttrib.MuteMusic) + 1) % 2);
                info.SaveAll();
                break;
            case SettingItemType.RemoveAd:
                AppStore.Current?.RemoveAd(false, UpdateView);
                break;
            case SettingItemType.Privacy:
                if (!Application.OpenURL(PrivacyUrl))
                {
                    // no browser could be started: the address stays readable
                    IosAlertView.ShowAlertViewInfo(ScreenTexts.url_not_opened.Format(PrivacyUrl), null);
                }
                break;
        }
        UpdateView();
    }
}

/// <summary>One language button of the settings: picks its language; the current one is marked.</summary>
public sealed class LanguageChoice : Component
{
    public static readonly Color ChosenColor = new(0x4F / 255f, 0xB0 / 255f, 0xC6 / 255f);
    public static readonly Color OtherColor = Color.white;

    public int code;

    protected override void Awake() => ViewParts.OnClick(GameObject, OnClick);

    protected override void OnEnable() => ShowChosen();

    public bool IsChosen => LanguageCode.Current == code || (code == LanguageCode.English && !LanguageSwitch.IsLanguage(LanguageCode.Current));

    public void OnClick()
    {
        if (!IsChosen)
        {
            LanguageSwitch.Apply(code);
        }
    }

    public void ShowChosen()
    {
        if (GetComponent<Image>() is { } back)
        {
            back.color = IsChosen ? ChosenColor : OtherColor;
        }
        if (GameObject.Find("label")?.GetComponent<Text>() is { } label)
        {
            label.color = IsChosen ? Color.white : new Color(0x2D / 255f, 0x2A / 255f, 0x4A / 255f);
        }
    }
}

/// <summary>A toggle bound to a profile attribute (on when it is 1, or 0 when reversed).</summary>
public sealed class GouItem : Component
{
    public int attrib;
    public bool isReverse;
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle != null)
        {
            toggle.onValueChanged += OnClickGou;
        }
    }

    public int GetOnStats() => isReverse ? 0 : 1;

    public int GetOffStatus() => isReverse ? 1 : 0;

    public void OnOpen() => toggle?.SetIsOnWithoutNotify(UserInfo.Instance.GetInt(attrib) == GetOnStats());

    public void OnClickGou(bool isOn)
    {
        var value = (isOn && !isReverse) || (!isOn && isReverse) ? 1 : 0;
        if (UserInfo.Instance.GetInt(attrib) != value)
        {
            UserInfo.Instance.SetInt(attrib, value);
            UserInfo.Instance.SaveAll();
        }
    }
}

/// <summary>
/// The settings screen: sound and music switches that take effect at once, the privacy page, and the attribute
/// toggles of its template (refreshed from the profile on each opening so they never show a stale state).
/// </summary>
public sealed class SettingView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Settings");

    public SceneObject? m_btnClose;
    public List<GouItem> gouItems = new();
    public SceneObject? SensitiveBar;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_btnClose, () => UIManager.Instance.CloseView(CloseType.One));
        gouItems = GameObject.GetComponentsInChildren<GouItem>(true).ToList();
    }

    public override void OnOpenView(object? param)
    {
        foreach (var item in gouItems)
        {
            item.OnOpen();
        }
    }

    public override void OnLanguageChanged()
    {
        foreach (var choice in GameObject.GetComponentsInChildren<LanguageChoice>())
        {
            choice.ShowChosen();
        }
    }
}

/// <summary>How to play, and the game's version; the close button goes back to the main menu.</summary>
public sealed class HelpView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Help");

    public SceneObject? objclose;
    public ChangeLanguage? m_lblVersion;

    public override void OnAwake() => ViewParts.OnClick(objclose, () => UIManager.Instance.OpenView(LoginView.Info, CloseType.One));

    public override void OnOpenView(object? param) => m_lblVersion?.SetFormat(BuildVersion.Text);
}
