using Quill.Engine.Scene;

namespace Quill.Localisation;

/// <summary>
/// Shows one of two alternative layout objects each time it becomes active: <see cref="cn"/> in simplified
/// Chinese, <see cref="en"/> in every other language (traditional Chinese included).
/// </summary>
public sealed class ChangeLanguageNode : Component
{
    public SceneObject? en;
    public SceneObject? cn;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var simplified = LanguageCode.Current == LanguageCode.SimplifiedChinese;
        cn?.SetActive(simplified);
        en?.SetActive(!simplified);
    }
}
