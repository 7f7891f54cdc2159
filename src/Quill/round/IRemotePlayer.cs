namespace Quill.Round;

/// <summary>A player fed by the relay instead of a finger or the dataset.</summary>
public interface IRemotePlayer
{
    void OnSetData(IRemotePackage package);
}
