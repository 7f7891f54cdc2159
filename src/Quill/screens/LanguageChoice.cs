using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;

namespace Quill.Screens;

/// <summary>One language button of the settings: picks its language; the current one is marked.</summary>
public sealed class LanguageChoice : Component
{
    public static readonly Color ChosenColor = new(0x4F / 255f, 0xB0 / 255f, 0xC6 / 255f);
    public static readonly Color OtherColor = Color.white;

    public int code;

    protected override void Awake() => ViewParts.OnClick(GameObject, OnClick);

    protected override void OnEnable() => ShowChosen();

    public bool IsChosen => LanguageCode.Current == code || (code == LanguageCode.English && !LanguageSwitch.IsLanguage(LanguageCode.Current));

    public void OnClick()
    {
        if (!IsChosen)
        {
            LanguageSwitch.Apply(code);
        }
    }

    public void ShowChosen()
    {
        if (GetComponent<Image>() is { } back)
        {
            back.color = IsChosen ? ChosenColor : OtherColor;
        }
        if (GameObject.Find("label")?.GetComponent<Text>() is { } label)
        {
            label.color = IsChosen ? Color.white : new Color(0x2D / 255f, 0x2A / 255f, 0x4A / 255f);
        }
    }
}
