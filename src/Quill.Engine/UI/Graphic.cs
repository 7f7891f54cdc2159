namespace Quill.Engine.UI;

/// <summary>Something the window draws in an element's rectangle; the pointer hits it when it is a raycast target.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The tint of a button's current state; multiplied with <see cref="color"/> when drawn.</summary>
    public Color stateTint = Color.white;

    public Color EffectiveColor => color * stateTint;
}
