namespace Quill.Monetisation;

/// <summary>Load state of one provider.</summary>
public enum AdState
{
    NotLoad = 0,
    Loading = 1,
    LoadError = 2,
    Loaded = 3,
}
