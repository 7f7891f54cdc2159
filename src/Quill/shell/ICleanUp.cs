namespace Quill.Shell;

/// <summary>The clean-up of a flow's script object, called when the flow engine disposes the flow.</summary>
public interface ICleanUp
{
    void CleanUp();
}
