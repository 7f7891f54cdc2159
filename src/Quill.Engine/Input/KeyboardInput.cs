namespace Quill.Engine.Input;

/// <summary>The keys that move around the interface.</summary>
public enum NavigationKey
{
    Enter,
    Escape,
    Tab,
    Up,
    Down,
    Left,
    Right,
    Space,
}

public readonly record struct KeyPress(NavigationKey Key, bool Shift = false);

/// <summary>
/// The navigation keys pressed this frame (every press, in order, even several within one frame). The window
/// backend (or a test) feeds it once per frame; a handler that acts on a press takes it so no other acts on it too.
/// </summary>
public static class KeyboardInput
{
    private static readonly List<KeyPress> s_presses = new();

    public static IReadOnlyList<KeyPress> Presses => s_presses;

    public static void SetFrame(IEnumerable<KeyPress> presses)
    {
        s_presses.Clear();
        s_presses.AddRange(presses);
    }

    public static void Press(params KeyPress[] presses) => SetFrame(presses);

    public static bool WasPressed(NavigationKey key)
    {
        foreach (var p in s_presses)
        {
            if (p.Key == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the first press of <paramref name="key"/>; true when there was one.</summary>
    public static bool Take(NavigationKey key) => Take(key, out _);

    public static bool Take(NavigationKey key, out KeyPress press)
    {
        for (var i = 0; i < s_presses.Count; i++)
        {
            if (s_presses[i].Key == key)
            {
                press = s_presses[i];
                s_presses.RemoveAt(i);
                return true;
            }
        }
        press = default;
        return false;
    }

    public static void Clear() => s_presses.Clear();
}
