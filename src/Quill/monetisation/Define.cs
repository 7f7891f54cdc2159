namespace Quill.Monetisation;

public static class Define
{
    public static AppStoreShopItem[] ShopItems =>
    [
        new() { Coin = 0, ID = "draw.remove_ad" },
        new() { Coin = 120, ID = "draw.coin120" },
        new() { Coin = 280, ID = "draw.coin280" },
        new() { Coin = 600, ID = "draw.coin600" },
    ];
}
