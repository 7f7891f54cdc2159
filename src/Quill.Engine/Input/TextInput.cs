namespace Quill.Engine.Input;

/// <summary>One step of typing: a character, or a Backspace (<see cref="Codepoint"/> 0).</summary>
public readonly record struct TextEdit(int Codepoint)
{
    public static readonly TextEdit Backspace = new(0);

    public bool IsBackspace => Codepoint == 0;
}

/// <summary>
/// Characters typed and Backspaces pressed this frame, in the order they were typed, for the focused input field;
/// Enter and a paste as well. The window backend (or a test) feeds it once per frame.
/// </summary>
public static class TextInput
{
    private static readonly List<TextEdit> s_edits = new();

    public static IReadOnlyList<TextEdit> Edits => s_edits;

    public static bool Enter { get; private set; }

    public static string? Pasted { get; private set; }

    public static void SetFrame(IEnumerable<TextEdit> edits, bool enter, string? pasted)
    {
        s_edits.Clear();
        s_edits.AddRange(edits);
        Enter = enter;
        Pasted = pasted;
    }

    /// <summary>This frame's typing as a text, "\b" for a Backspace.</summary>
    public static void Type(string text, bool enter = false)
    {
        s_edits.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            s_edits.Add(rune.Value == '\b' ? TextEdit.Backspace : new TextEdit(rune.Value));
        }
        Enter = enter;
        Pasted = null;
    }

    public static void Clear()
    {
        s_edits.Clear();
        Enter = false;
        Pasted = null;
    }
}
