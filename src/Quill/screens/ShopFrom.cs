namespace Quill.Screens;

/// <summary>Which screen opened the shop: it decides where the shop's back button leads.</summary>
public enum ShopFrom
{
    Main = 0,
    Revenge = 1,
    AddTime = 2,
}
