namespace Quill.Monetisation;

public sealed class AppStoreShopItem
{
    public int Coin;
    public string ID = "";
    public string? CustomPrice;
}
