using Quill.Engine.Input;

namespace Quill.Shell.UI;

/// <summary>
/// A one-line text field: typing, backspace and paste go to it while it has the focus (a click on it gives it the
/// focus, a click elsewhere takes it away); Enter ends the editing.
/// </summary>
public sealed class InputField : UIBehaviour
{
    private string _text = "";
    private readonly System.Text.StringBuilder _edit = new();

    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public bool interactable = true;

    public Action<string>? onValueChanged;
    public Action<string>? onEndEdit;

    public string text
    {
        get => _text;
        set
        {
            SetTextWithoutNotify(value);
            onValueChanged?.Invoke(_text);
        }
    }

    public bool isFocused => EventSystem.current?.Focused == this;

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        Refresh();
    }

    public void ActivateInputField()
    {
        if (interactable)
        {
            EventSystem.current?.SetFocus(this);
        }
    }

    public void DeactivateInputField()
    {
        if (isFocused)
        {
            EventSystem.current?.SetFocus(null);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    internal void OnFocusLost() => onEndEdit?.Invoke(_text);

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        var changed = false;
        if (TextInput.Backspace && _text.Length > 0)
        {
            var cut = _text.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
            {
                cut--;
            }
            _text = _text[..cut];
            changed = true;
        }
        var typed = TextInput.Characters;
        if (typed.Count > 0 || TextInput.Pasted != null)
        {
            _edit.Clear().Append(_text);
            for (var i = 0; i < typed.Count; i++)
            {
                if (typed[i] >= ' ' && typed[i] <= 0x10FFFF && !(typed[i] >= 0xD800 && typed[i] <= 0xDFFF))
                {
                    _edit.Append(char.ConvertFromUtf32(typed[i]));
                }
            }
            if (TextInput.Pasted != null)
            {
                foreach (var ch in TextInput.Pasted)
                {
                    if (!char.IsControl(ch))
                    {
                        _edit.Append(ch);
                    }
                }
            }
            var next = Limit(_edit.ToString());
            if (next != _text)
            {
                _text = next;
                changed = true;
            }
        }
        if (changed)
        {
            Refresh();
            onValueChanged?.Invoke(_text);
        }
        if (TextInput.Enter)
        {
            DeactivateInputField();
        }
    }

    protected override void OnDisable() => DeactivateInputField();

    private string Limit(string value)
    {
        if (characterLimit <= 0)
        {
            return value;
        }
        var info = System.Globalization.StringInfo.GetTextElementEnumerator(value);
        var count = 0;
        while (info.MoveNext())
        {
            if (++count > characterLimit)
            {
                return value[..info.ElementIndex];
            }
        }
        return value;
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.text = _text;
        }
        placeholder?.GameObject.SetActive(_text.Length == 0);
    }
}
