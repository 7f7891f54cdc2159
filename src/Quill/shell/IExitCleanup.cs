namespace Quill.Shell;

/// <summary>What the quit sequence calls on every singleton.</summary>
public interface IExitCleanup
{
    void CleanUp();
}
