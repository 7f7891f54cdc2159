using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>A clickable element: tints its graphic when hovered, pressed or disabled and shrinks a little while pressed.</summary>
public sealed class Button : UIBehaviour
{
    public Graphic? targetGraphic;
    public bool interactable = true;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.95f, 0.95f, 0.95f);
    public Color pressedColor = new(0.82f, 0.82f, 0.82f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.6f);
    public float pressedScale = 0.94f;

    public Action? onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            onClick?.Invoke();
        }
    }

    public bool IsPressed => interactable && EventSystem.current is { } es && es.IsPressing(GameObject);

    public bool IsHovered => interactable && EventSystem.current is { } es && es.IsHovering(GameObject);

    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    public float CurrentScale => IsPressed ? pressedScale : 1f;

    protected override void Awake() => targetGraphic ??= GameObject.GetComponent<Graphic>();

    public static Button Get(SceneObject obj) => obj.GetOrAddComponent<Button>();
}
