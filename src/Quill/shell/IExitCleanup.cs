namespace Quill.Shell;

/// <summary>What the quit sequence calls on every singleton.</summary>
public interface IExitCleanup
{
    void CleanUp();
}

/// <summary>The clean-up of a flow's script object, called when the flow engine disposes the flow.</summary>
public interface ICleanUp
{
    void CleanUp();
}
