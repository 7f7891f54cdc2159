using System.Globalization;

namespace Quill.Localisation;

/// <summary>A text in the three languages; <see cref="ToString"/> gives the one of the current language.</summary>
public readonly struct MultiLanguageInfo
{
    public readonly string szCn;
    public readonly string szTransCN;
    public readonly string szEn;

    /// <summary>A missing (null) traditional Chinese text takes the simplified one.</summary>
    public MultiLanguageInfo(string cn, string? transCN, string en)
    {
        szCn = cn;
        szTransCN = transCN ?? cn;
        szEn = en;
    }

    public override string ToString() => In(LanguageCode.Current);

    /// <summary>The text for a language code: 40 simplified, 41 traditional, anything else English.</summary>
    public string In(int code) => code switch
    {
        LanguageCode.SimplifiedChinese => szCn,
        LanguageCode.TraditionalChinese => szTransCN,
        _ => szEn,
    };

    public string Format(params object?[] args) => string.Format(CultureInfo.InvariantCulture, ToString(), args);

    public static bool IsCnLanguage() => LanguageCode.Current == LanguageCode.SimplifiedChinese;
}
