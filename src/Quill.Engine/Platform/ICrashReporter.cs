namespace Quill.Engine.Platform;

/// <summary>The crash reporter of the platform: records failures of the process with the player's name.</summary>
public interface ICrashReporter
{
    void SetUserId(string id);
}
