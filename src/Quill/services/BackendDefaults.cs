namespace Quill.Services;

/// <summary>
/// What the game backend gives when the remote configuration names nothing else: the link that shares send
/// ("shared_url") and the page of the rating prompt ("url"), both the backend's address.
/// </summary>
public static class BackendDefaults
{
    public static void Apply(Config? config)
    {
        var root = BackendEndpoints.BaseUri;
        if (root == null || config == null)
        {
            return;
        }
        var address = root.GetLeftPart(UriPartial.Authority) + "/";
        config.SetDefault("shared_url", address);
        config.SetDefault("url", address);
    }
}
