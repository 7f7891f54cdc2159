using Quill.Profile;

namespace Quill.Localisation;

/// <summary>
/// The interface language is the profile attribute <see cref="CommonUserAttrib.Language"/>, holding a system
/// language number: 40 simplified Chinese, 41 traditional Chinese; any other value means English.
/// </summary>
public static class LanguageCode
{
    public const int SimplifiedChinese = 40;
    public const int TraditionalChinese = 41;
    public const int English = 10;

    /// <summary>The code stored in the profile now (the profile must be loaded).</summary>
    public static int Current => UserInfo.Instance.GetInt(CommonUserAttrib.Language);

    /// <summary>The folder of per-language assets: "ChineseSimplified", "ChineseTraditional" or "English".</summary>
    public static string FolderName(int code) => code switch
    {
        SimplifiedChinese => "ChineseSimplified",
        TraditionalChinese => "ChineseTraditional",
        _ => "English",
    };
}
