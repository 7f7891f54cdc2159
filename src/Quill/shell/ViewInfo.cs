namespace Quill.Shell;

/// <summary>Names a view's subtree and template ("UI_Main") and whether it lives under the main canvas.</summary>
public sealed class ViewInfo
{
    public ViewInfo(string path, bool is_main = false)
    {
        this.path = path;
        this.is_main = is_main;
    }

    public readonly string path;
    public readonly bool is_main;

    public override string ToString() => path;
}
