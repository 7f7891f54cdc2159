namespace Quill.Engine.Input;

/// <summary>The keyboard keys the game reacts to (beyond typing, which goes through <see cref="TextInput"/>).</summary>
public enum Key
{
    Escape,
    Enter,
    Tab,
    Space,
    Up,
    Down,
    Left,
    Right,
}
