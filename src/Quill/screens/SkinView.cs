using System.Globalization;
using Quill.Drawing;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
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

public enum BuyAction
{
    SeeFilm = 0,
    Share = 1,
    Commet = 2,
    Buy = 3,
    RemoveAd = 4,
    SeeFilmBuySkip = 5,
    AddNewWordRate = 6,
}

/// <summary>An action button of the shop (ads for coins, skips or new words, share, rating, coin packs).</summary>
public sealed class BuyItem : Component
{
    public BuyAction Action;
    public int AddGold;
    public Text? m_price;
    public int ad_count;

    protected override void Awake()
    {
        ViewParts.OnClick(GameObject.Find("Button"), Buy);
        m_price = GameObject.Find("Button/Text")?.GetComponent<Text>();
    }

    protected override void OnEnable() => UpdateItem();

    public void UpdateItem()
    {
        var show = IsShowItem();
        if (GameObject.ActiveSelf != show)
        {
            GameObject.SetActive(show);
        }
        if (show && Action is BuyAction.RemoveAd or BuyAction.Buy && AppStore.Current is { } store)
        {
            var price = store.GetDisplayPrice(Action == BuyAction.RemoveAd ? 0 : AddGold);
            if (price.Length > 0)
            {
                ViewParts.SetText(m_price, price);
            }
        }
    }

    /// <summary>The whole new-word chance in percent: the configured rate plus what ads added.</summary>
    public static int NewWordRate() => (int)(GlobalConfig.GetInstance().time_mode_new_word_rate + UserInfo.Instance.GetInt(UserAttrib.UserAditionNewWordRate));

    public bool IsShowItem() => IsShowItem(Action);

    public static bool IsShowItem(BuyAction action)
    {
        var info = UserInfo.Instance;
        if (action == BuyAction.Share && WeixinShare.IsShareOut())
        {
            return false;
        }
        if (action == BuyAction.Commet && info.HasVote)
        {
            return false;
        }
        if (action == BuyAction.RemoveAd && info.GetBool(UserAttrib.RemovedAd))
        {
            return false;
        }
        if (action == BuyAction.AddNewWordRate &&
            (NewWordRate() >= 100 || LevelConfig.GetUsedCount(info.GetInt(UserAttrib.Level)) >= ClassList.Count))
        {
            return false;
        }
        // no purchase back end: coin packs and ad removal are never offered
        return action is not (BuyAction.RemoveAd or BuyAction.Buy);
    }

    /// <summary>Coins for a completed coin ad: 3 to 5 for the first three of this button, 1 to 5 afterwards.</summary>
    public static int CoinsForAd(int adCount) => adCount <= 3 ? Quill.Engine.Core.RandomSource.Range(3, 6) : Quill.Engine.Core.RandomSource.Range(1, 6);

    public void Buy()
    {
        switch (Action)
        {
            case BuyAction.SeeFilm:
            case BuyAction.SeeFilmBuySkip:
            case BuyAction.AddNewWordRate:
                AdMgr.Instance.PlayReward(Action == BuyAction.SeeFilmBuySkip ? AfterAdSkip : AfterAd, false, true);
                break;
            case BuyAction.Share:
                Share(false, UpdateItem);
                break;
            case BuyAction.Commet:
                CommentHelper.Comment(false, () =>
                {
                    FinishView.WinRandomPen();
                    UpdateItem();
                });
                break;
            case BuyAction.Buy:
                AppStore.Current?.BuyCoin(AddGold, () => { });
                break;
            case BuyAction.RemoveAd:
                AppStore.Current?.RemoveAd(false, UpdateItem);
                break;
        }
    }

    public void AfterAd()
    {
        var info = UserInfo.Instance;
        if (Action == BuyAction.AddNewWordRate)
        {
            info.AddInt(UserAttrib.UserAditionNewWordRate, 3);
            IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.finish_see_film_add_pro.ToString(), null);
            UmengEventHelper.Event("ShopFilm", [("type", "new_word")]);
            UpdateItem();
            return;
        }
        ad_count++;
        var coins = CoinsForAd(ad_count);
        info.AddInt(UserAttrib.Gold, coins);
        IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.finish_see_film.Format(coins), null);
        UmengEventHelper.Event("ShopFilm", [("type", "gold")]);
    }

    public void AfterAdSkip()
    {
        UserInfo.Instance.AddInt(UserAttrib.SkipCount, 1);
        IosAlertView.ShowAlertViewInfo(QuillLanguageConfig.finish_see_film_skip.Format(AddGold), null);
        UmengEventHelper.Event("ShopFilm", [("type", "skip")]);
    }

    /// <summary>The general share of the game link (main menu and shop).</summary>
    public static void Share(bool isMainView, Action? callBack) =>
        WeixinShare.Instance.Share(Config.Instance?.GetConfig("shared_url") ?? "", QuillLanguageConfig.weixin_title.ToString(),
            QuillLanguageConfig.weixin_description.ToString(), "shop", callBack, 2);
}

public enum ButtonCondition
{
    isOpen = 0,
    url = 1,
    GoldVote = 2,
    shareurl = 3,
}

/// <summary>Hides its object, each time it is shown, when one of its conditions does not hold.</summary>
public sealed class ItemCondition : Component
{
    public List<ButtonCondition> m_lstCondition = new();

    protected override void OnEnable()
    {
        foreach (var condition in m_lstCondition)
        {
            if (!CheckCondition(condition))
            {
                GameObject.SetActive(false);
                return;
            }
        }
    }

    public static bool CheckCondition(ButtonCondition condition) => condition switch
    {
        ButtonCondition.isOpen => UserInfo.Instance.GetBool(UserAttrib.IsPassExame),
        ButtonCondition.url => Config.Instance?.HasConfig("url") == true,
        ButtonCondition.GoldVote => Config.Instance?.IsGoldVote() == true,
        ButtonCondition.shareurl => Config.Instance?.HasConfig("shared_url") == true,
        _ => true,
    };
}

/// <summary>The pen shop: the pens page and the page of earning actions, opened from the menu or the revive prompt.</summary>
public sealed class SkinView : BaseView
{

    public static readonly ViewInfo Info = new("UI_Skin");

    public static SkinView? Instance { get; private set; }

    public SceneObject? m_Close;
    public SceneObject? ObjStoreBuy;
    public SceneObject? ObjCoinShopButton;
    public SceneObject? ObjPropShopButton;
    public SceneObject? ObjCoinShop;
    public SceneObject? ObjPropShop;
    public Text? _txt_gen_words;
    public Text? _txt_new_word_rate;
    public Text? _txt_gold;
    public ShopFrom _from;

    public override void OnAwake()
    {
        Instance = this;
        ViewParts.OnClick(m_Close, Back);
        ObjStoreBuy?.SetActive(false);
        ViewParts.OnClick(ObjCoinShopButton, OnClickCoin);
        ViewParts.OnClick(ObjPropShopButton, OnClickProp);
        OnClickProp();
        AddAttribAction(UserAttrib.UserAditionNewWordRate, UpdateNewWordRate);
        AddAttribAction(UserAttrib.Gold, () =>
        {
            ViewParts.SetText(_txt_gold, ViewParts.Number(UserInfo.Instance.GetInt(UserAttrib.Gold)));
            foreach (var item in GameObject.GetComponentsInChildren<ShopItem>(true))
            {
                item.ShowAffordable();
            }
        });
    }

    public void OnClickProp()
    {
        ObjCoinShop?.SetActive(false);
        ObjPropShop?.SetActive(true);
        ObjPropShopButton?.SetActive(false);
        ObjCoinShopButton?.SetActive(true);
    }

    public void OnClickCoin()
    {
        ObjCoinShop?.SetActive(true);
        ObjPropShop?.SetActive(false);
        ObjPropShopButton?.SetActive(true);
        ObjCoinShopButton?.SetActive(false);
    }

    public override void OnOpenView(object? param)
    {
        _from = param is ShopFrom from ? from : ShopFrom.Main;
        UpdateNewWordRate();
        var level = UserInfo.Instance.GetInt(UserAttrib.Level);
        ViewParts.SetText(_txt_gen_words, ViewParts.Number(LevelConfig.GetUsedCount(level)) + "/" + ViewParts.Number(ClassList.Count));
    }

    public void UpdateNewWordRate() => ViewParts.SetText(_txt_new_word_rate, ViewParts.Number(BuyItem.NewWordRate()) + "%");

    public void Back()
    {
        if (_from == ShopFrom.Revenge)
        {
            UIManager.Instance.OpenView(RevengeView.Info, CloseType.One, RevengeView.s_killName);
        }
        else
        {
            ViewParts.CloseIfTop(this);
        }
    }

    /// <summary>Shows the child "sel" of a tab when open and "nor" when not.</summary>
    public static void SetBtnOpen(SceneObject? o, bool isOpen)
    {
        o?.Find("sel")?.SetActive(isOpen);
        o?.Find("nor")?.SetActive(!isOpen);
    }
}

public enum BuyType
{
    BuyShop = 0,
    TipGotoShop = 1,
}

/// <summary>The purchase prompt: confirm buying a pen, or (coins short for a revive) go to the shop.</summary>
public sealed class BuyView : BaseView
{

    public static readonly ViewInfo Info = new("UI_buy");

    public SceneObject? m_objOK;

    public override SceneObject? DefaultControl => m_objOK;
    public SceneObject? m_objCancel;
    public Text? m_txtGold;
    public Text? m_txtName;
    public SceneObject? m_objCoin;
    public BuyType m_buyType;
    public ShopItem? m_item;

    public override void OnAwake()
    {
        ViewParts.OnClick(m_objOK, OnOK);
        ViewParts.OnClick(m_objCancel, OnCancel);
    }

    public override void OnOpenView(object? param)
    {
        m_item = param as ShopItem;
        if (m_item != null)
        {
            m_buyType = BuyType.BuyShop;
            ViewParts.SetText(m_txtGold, QuillLanguageConfig.spend_format.Format(m_item.m_nPrize));
            ViewParts.SetText(m_txtName, QuillLanguageConfig.buy_item_format.Format(m_item.Name));
            m_objCoin?.SetActive(true);
        }
        else
        {
            m_buyType = BuyType.TipGotoShop;
            m_objCoin?.SetActive(false);
            ViewParts.SetText(m_txtGold, QuillLanguageConfig.less_gold_to_buy.ToString());
            ViewParts.SetText(m_txtName, "");
        }
    }

    public void OnOK()
    {
        if (m_buyType == BuyType.BuyShop)
        {
            m_item?.OnBuy();
            UIManager.Instance.CloseView(CloseType.One);
        }
        else
        {
            UIManager.Instance.OpenView(SkinView.Info, CloseType.One, ShopFrom.Revenge);
        }
    }

    public void OnCancel()
    {
        UIManager.Instance.CloseView(CloseType.One);
        if (m_buyType == BuyType.TipGotoShop)
        {
            UIManager.Instance.OpenView(RevengeView.Info, CloseType.None, RevengeView.s_killName);
        }
    }
}
