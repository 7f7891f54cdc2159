using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Services;

namespace Quill.Screens;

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
