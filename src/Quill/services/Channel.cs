namespace Quill.Services;

public enum Channel
{
    Appstore = 0,
    GooglePlay = 1,
    TapTap = 2,
}
