using Quill.Engine.Scene;

namespace Quill.Shell.UI;

/// <summary>Base of the user-interface components; makes sure their template value types are known.</summary>
public abstract class UIBehaviour : Component
{
}
