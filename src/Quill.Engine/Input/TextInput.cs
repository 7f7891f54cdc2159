namespace Quill.Engine.Input;

/// <summary>Characters typed and editing keys pressed this frame, for the focused input field.</summary>
public static class TextInput
{
    private static readonly List<int> s_chars = new();

    public static IReadOnlyList<int> Characters => s_chars;

    public static bool Backspace { get; private set; }

    public static bool Enter { get; private set; }

    public static string? Pasted { get; private set; }

    public static void SetFrame(IEnumerable<int> codepoints, bool backspace, bool enter, string? pasted)
    {
        s_chars.Clear();
        s_chars.AddRange(codepoints);
        Backspace = backspace;
        Enter = enter;
        Pasted = pasted;
    }

    public static void Clear()
    {
        s_chars.Clear();
        Backspace = false;
        Enter = false;
        Pasted = null;
    }
}
