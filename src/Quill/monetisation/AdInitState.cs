namespace Quill.Monetisation;

public enum AdInitState
{
    NotInit = 0,
    ConsentInit = 1,
    Inited = 2,
}
