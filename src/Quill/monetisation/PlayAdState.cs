namespace Quill.Monetisation;

public enum PlayAdState
{
    None = 0,
    Playing = 1,
    PlayOK = 2,
    PlayCancel = 3,
}
