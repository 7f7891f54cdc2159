namespace Quill.Round;

/// <summary>A drawing package received from the relay: whose it is.</summary>
public interface IRemotePackage
{
    int user_id { get; }
}
