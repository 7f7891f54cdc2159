using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>
/// A one-line text field: typing, backspace and paste go to it while it has the focus (a click on it gives it the
/// focus, a click elsewhere takes it away); Enter ends the editing (see <see cref="KeyboardFocus"/>).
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
        var edits = TextInput.Edits;
        if (edits.Count > 0 || TextInput.Pasted != null)
        {
            _edit.Clear().Append(_text);
            for (var i = 0; i < edits.Count; i++)
            {
                var c = edits[i].Codepoint;
                if (edits[i].IsBackspace)
                {
                    RemoveLastElement(_edit);
                }
                else if (c >= ' ' && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF) && c != 0x7F)
                {
                    _edit.Append(char.ConvertFromUtf32(c));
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
    }

    protected override void OnDisable() => DeactivateInputField();

    /// <summary>Removes the last character as the reader sees it (a surrogate pair or a combined sequence as one).</summary>
    private static void RemoveLastElement(System.Text.StringBuilder text)
    {
        if (text.Length == 0)
        {
            return;
        }
        var s = text.ToString();
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(s);
        text.Length = starts[^1];
    }

    /// <summary>How many characters (as the reader counts them) the text holds.</summary>
    public int Length => new System.Globalization.StringInfo(_text).LengthInTextElements;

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
