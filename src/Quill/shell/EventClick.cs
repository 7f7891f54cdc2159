using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

/// <summary>Forwards a click of its object to one callback without arguments.</summary>
public sealed class EventClick : Component
{
    public Action? onClick;

    public static EventClick Get(SceneObject go) => go.GetOrAddComponent<EventClick>();

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
