using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>Base of the user-interface components; makes sure their template value types are known.</summary>
public abstract class UIBehaviour : Component
{
}
