namespace Quill.Monetisation;

public enum BannerAdType
{
    None = 0,
    Admob = 1,
    Engine = 2,
}
