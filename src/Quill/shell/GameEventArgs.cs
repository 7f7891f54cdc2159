namespace Quill.Shell;

/// <summary>Base of the typed bus's event arguments; arguments are pooled by their type.</summary>
public abstract class GameEventArgs
{
    /// <summary>Returns the argument to its pool; called after delivery.</summary>
    public virtual void Release() { }
}
