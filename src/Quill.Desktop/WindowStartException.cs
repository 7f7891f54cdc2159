namespace Quill.Desktop;

/// <summary>The game window could not be opened although the display check passed.</summary>
public sealed class WindowStartException(string message) : Exception(message);
