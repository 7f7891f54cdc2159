namespace Quill.Engine.UI;

/// <summary>Fades and blocks the pointer for a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
