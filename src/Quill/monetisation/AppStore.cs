using Quill.Engine.Logging;
using Quill.Engine.Scene;

namespace Quill.Monetisation;

/// <summary>
/// The facade to a platform purchase service. This build has no purchase back end: purchasing is never possible,
/// requests buy nothing and never call back.
/// </summary>
public sealed class AppStore : Component
{
    public const string ENTRY_NAME = "AppStore";

    public static AppStore? Current { get; private set; }

    private AppStoreShopItem[]? _lst_shopitem;
    private string[] _product_ids = [];
    private Action? _event_removead;
    private Action? _event_buy_coin;

    public static AppStore CreateAppstore(AppStoreShopItem[]? coins)
    {
        var obj = new SceneObject(ENTRY_NAME);
        obj.MarkSurvivesSceneChange();
        var store = obj.AddComponent<AppStore>();
        obj.AddComponent<IosAlertView>();
        store.InitAppstore(coins);
        Current = store;
        return store;
    }

    public void InitAppstore(AppStoreShopItem[]? coins)
    {
        if (coins == null)
        {
            return;
        }
        _lst_shopitem = coins;
        _product_ids = coins.Select(c => c.ID).ToArray();
    }

    public IReadOnlyList<string> ProductIds => _product_ids;

    public static bool CanPurchase() => false;

    public static void RestoreBuy() { }

    public static void BuySomething(string PID) { }

    public static void InitInAppPurchase(string[] PIDs, int nCount) { }

    public void BuySomething(string PID, int nCoinCount) { }

    public void RemoveAd(bool is_restore, Action? callback)
    {
        _event_removead = callback;
        if (!is_restore)
        {
            GetCoinString(0);
        }
    }

    public void BuyCoin(int count, Action? callback)
    {
        _event_buy_coin = callback;
        GetCoinString(count);
    }

    public bool HasPendingCallbacks => _event_removead != null || _event_buy_coin != null;

    public string GetCoinString(int coin)
    {
        var item = _lst_shopitem?.FirstOrDefault(i => i.Coin == coin);
        if (item == null)
        {
            Develop.ErrorF("get GetCoinString error {0}", coin);
            return "";
        }
        return item.ID;
    }

    public string GetDisplayPrice(int coin)
    {
        var item = _lst_shopitem?.FirstOrDefault(i => i.Coin == coin);
        if (item == null)
        {
            Develop.ErrorF("get price error {0}", coin);
            return "";
        }
        return item.CustomPrice ?? "";
    }

    public int GetPrice(string str)
    {
        var item = _lst_shopitem?.FirstOrDefault(i => i.ID == str);
        if (item == null)
        {
            Develop.ErrorF("get price error {0}", str);
            return -1;
        }
        return item.Coin;
    }

    public void OnFinishLoadProduct(string szResult)
    {
        foreach (var part in szResult.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2 || _lst_shopitem == null)
            {
                continue;
            }
            foreach (var item in _lst_shopitem)
            {
                if (item.ID == pieces[0])
                {
                    item.CustomPrice = pieces[1];
                }
            }
        }
    }

    public void BuySomethingResult(string str) { }
}
