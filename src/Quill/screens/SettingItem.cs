using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;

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
