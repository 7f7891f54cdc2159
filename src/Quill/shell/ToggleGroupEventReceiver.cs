using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Shell;

/// <summary>Makes its toggles a group: switching one on announces its index and switches the others off quietly.</summary>
public sealed class ToggleGroupEventReceiver : Component
{
    public Toggle[] toggles = [];

    public event Action<int>? OnSelected;

    protected override void Awake()
    {
        for (var i = 0; i < toggles.Length; i++)
        {
            var index = i;
            toggles[i].onValueChanged += on => OnToggleChanged(index, on);
        }
    }

    public void SetIndex(int i)
    {
        toggles[i].IsOn = false;
        toggles[i].IsOn = true;
    }

    private void OnToggleChanged(int index, bool on)
    {
        if (!on)
        {
            return;
        }
        OnSelected?.Invoke(index);
        for (var i = 0; i < toggles.Length; i++)
        {
            if (i != index)
            {
                toggles[i].SetIsOnWithoutNotify(false);
            }
        }
    }
}
