namespace Quill.Monetisation;

/// <summary>A provider that can be reloaded: discard what it loaded and load again.</summary>
public interface IStartRequest
{
    void StartRequest();

    AdState adState { get; }

    string? LastError { get; }
}
