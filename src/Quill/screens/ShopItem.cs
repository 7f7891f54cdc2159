using System.Globalization;
using Quill.Drawing;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Services;
using Quill.Shell;

namespace Quill.Screens;

public enum ShopItemStatus
{
    NotOwn = 0,
    Own = 1,
    Used = 2,
    Locked = 3,
}

/// <summary>One pen of the shop: its price and name come from the template's labels.</summary>
public sealed class ShopItem : Component
{
    public static readonly Dictionary<int, ShopItem> m_dicShopItem = new();

    public int StrokeIndex;
    public SceneObject? _obj_activity;
    public ShopItemStatus m_status;
    public SceneObject? m_objCoin;
    public Text? m_txtWords;
    public Text? m_txtName;
    public Text? m_txtStatus;
    public int m_nPrize;

    /// <summary>The pen name as the label shows it (in the current language).</summary>
    public new string Name => m_txtName?.text ?? "";

    protected override void Awake()
    {
        m_objCoin = GameObject.Find("Button/icon");
        m_txtWords = GameObject.Find("Button/Text")?.GetComponent<Text>();
        m_txtName = GameObject.Find("name")?.GetComponent<Text>();
        m_txtStatus = GameObject.Find("Button/status")?.GetComponent<Text>();
        m_nPrize = int.TryParse(m_txtWords?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) ? price : 0;
        m_dicShopItem[StrokeIndex] = this;
        ViewParts.OnClick(GameObject.Find("Button"), OnClickBuy);
        UpdateStatus();
    }

    protected override void OnEnable() => UpdateStatus();

    protected override void OnDestroy() => m_dicShopItem.Clear();

    public static ShopItemStatus StatusOf(int strokeIndex)
    {
        if (strokeIndex >= StrokeConfig.GetStokeCount())
        {
            return ShopItemStatus.Locked;
        }
        if (UserInfo.Instance.GetInt(UserAttrib.StokeIndex) == strokeIndex)
        {
            return ShopItemStatus.Used;
        }
        return QuillUserData.Instance.OwnItem(strokeIndex) ? ShopItemStatus.Own : ShopItemStatus.NotOwn;
    }

    public void UpdateStatus()
    {
        m_status = StatusOf(StrokeIndex);
        var notOwn = m_status == ShopItemStatus.NotOwn;
        m_objCoin?.SetActive(notOwn);
        m_txtWords?.GameObject.SetActive(notOwn);
        m_txtStatus?.GameObject.SetActive(!notOwn);
        ViewParts.SetText(m_txtStatus, GetStatus());
        ShowAffordable();
        _obj_activity?.SetActive(notOwn && (Config.Instance?.GetConfigInt("OpenActivity", 0) ?? 0) != 0);
    }

    public static readonly Color AffordableButton = new(1f, 0x7A / 255f, 0x59 / 255f);
    public static readonly Color UnaffordableButton = new(0xC9 / 255f, 0xC5 / 255f, 0xDA / 255f);

    /// <summary>A price the coins do not reach shows on a greyed button, so what can be bought stands out.</summary>
    public void ShowAffordable()
    {
        if (m_txtWords?.GameObject.Parent?.GetComponent<Image>() is not { } button)
        {
            return;
        }
        var shortOfCoins = m_status == ShopItemStatus.NotOwn && UserInfo.Instance.GetInt(UserAttrib.Gold) < m_nPrize;
        button.color = shortOfCoins ? UnaffordableButton : AffordableButton;
    }

    public string GetStatus() => m_status switch
    {
        ShopItemStatus.Locked => QuillLanguageConfig.quill_lock.ToString(),
        ShopItemStatus.Used => QuillLanguageConfig.quill_used.ToString(),
        ShopItemStatus.Own => QuillLanguageConfig.quill_own.ToString(),
        _ => "",
    };

    public void OnClickBuy()
    {
        switch (m_status)
        {
            case ShopItemStatus.Own:
                UseQuill();
                break;
            case ShopItemStatus.NotOwn:
                if (UserInfo.Instance.GetInt(UserAttrib.Gold) < m_nPrize)
                {
                    IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.gold_less.ToString(), null);
                }
                else
                {
                    UIManager.Instance.OpenView(BuyView.Info, CloseType.None, this);
                }
                break;
        }
    }

    public void UseQuill()
    {
        var previous = UserInfo.Instance.GetInt(UserAttrib.StokeIndex);
        UserInfo.Instance.SetInt(UserAttrib.StokeIndex, StrokeIndex);
        if (m_dicShopItem.TryGetValue(previous, out var old) && !old.IsDestroyed)
        {
            old.UpdateStatus();
        }
        UpdateStatus();
    }

    public void OnBuy()
    {
        UserInfo.Instance.CostInt(UserAttrib.Gold, m_nPrize);
        QuillUserData.Instance.AddOwn(StrokeIndex);
        UmengEventHelper.Event("BuyItem", [("pen", ViewParts.Number(StrokeIndex))]);
        UseQuill();
    }
}
