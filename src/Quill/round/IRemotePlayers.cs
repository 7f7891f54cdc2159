namespace Quill.Round;

/// <summary>Makes the remote player of a room member; the rooms layer gives it to the host.</summary>
public interface IRemotePlayers
{
    BasePlayer Create();
}
