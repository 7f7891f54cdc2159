using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>An empty base for items inside views.</summary>
public abstract class BaseViewItem : Component
{
}
