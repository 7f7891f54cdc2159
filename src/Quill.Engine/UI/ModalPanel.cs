namespace Quill.Engine.UI;

/// <summary>
/// Marks a dialog, or a screen that opens over a running game: every press on it (its buttons, its card, its dimmed
/// backdrop) belongs to the interface, so nothing beneath it starts, such as a stroke on the drawing panel.
/// </summary>
public sealed class ModalPanel : UIBehaviour
{
    /// <summary>Whether <paramref name="hit"/> lies on an open modal panel.</summary>
    public static bool Covers(Scene.SceneObject? hit) => hit?.GetComponentInParent<ModalPanel>() is { IsActiveAndEnabled: true };
}
