namespace Quill.Shell;

/// <summary>The framework's exception type for misuse of its facilities.</summary>
public sealed class GameFrameworkException : Exception
{
    public GameFrameworkException(string message) : base(message) { }
}
