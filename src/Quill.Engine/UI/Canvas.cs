namespace Quill.Engine.UI;

/// <summary>
/// The root of a user-interface tree. Canvases are drawn in the order of their sorting layer, then sorting order;
/// the scene's lines take part in the same order (see <see cref="SortingLayers"/>).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
}
