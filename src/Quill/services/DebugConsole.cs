namespace Quill.Services;

/// <summary>
/// The hidden debug console's entry: the name screen offers every rename text to its command check. The console
/// sets <see cref="CommandCheck"/>; without one no text is a command.
/// </summary>
public static class DebugConsole
{
    public static Func<string, bool>? CommandCheck { get; set; }

    /// <summary>Whether the console took the text as a command.</summary>
    public static bool CheckOpt(string text) => CommandCheck?.Invoke(text) ?? false;
}
