using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>An on/off control. A click flips it; listeners hear every change made with notification.</summary>
public sealed class Toggle : Component
{
    public bool isOn;
    public bool interactable = true;

    /// <summary>The object shown while on (a check mark), if any.</summary>
    public SceneObject? graphic;

    public event Action<bool>? onValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        graphic?.SetActive(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            IsOn = !IsOn;
        }
    }

    protected override void Awake() => graphic?.SetActive(isOn);
}
