using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Profile;

namespace Quill.Localisation;

/// <summary>
/// The language the game speaks: the one asked for with "--language" on the command line, else the one in the
/// environment variable QUILL_LANGUAGE, else the desktop's system language. Chinese in simplified script (zh-CN,
/// zh-SG, zh-Hans, plain zh) is 40, Chinese in traditional script (zh-TW, zh-HK, zh-MO, zh-Hant) is 41, anything
/// else 10 (English).
/// </summary>
public static class LanguageDetect
{
    public const string EnvironmentVariable = "QUILL_LANGUAGE";
    public const string CommandLineOption = "--language";
    public const string Usage = "--language zh-CN|zh-TW|en";

    private static readonly string[] s_traditionalRegions = ["tw", "hk", "mo"];

    /// <summary>The language chosen on the command line, if any.</summary>
    public static int? CommandLineLanguage { get; private set; }

    public static int GetSystemLanguage()
    {
        if (CommandLineLanguage is int chosen)
        {
            return chosen;
        }
        if (LanguageSwitch.PlayersChoice is int picked)
        {
            return picked;
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            if (ParseChoice(fromEnvironment) is int code)
            {
                return code;
            }
            Develop.ErrorF("{0}=\"{1}\" is not a language this game speaks (zh-CN, zh-TW, en); using the system language", EnvironmentVariable, fromEnvironment);
        }
        return FromCultureTag(DeviceInfo.SystemLanguage);
    }

    /// <summary>Writes the language to the profile (at every start, once the profile is loaded).</summary>
    public static void ApplyToProfile() => UserInfo.Instance.SetInt(CommonUserAttrib.Language, GetSystemLanguage());

    /// <summary>
    /// Takes "--language X" or "--language=X" out of the command line and remembers X. Returns the remaining
    /// arguments. Throws <see cref="ArgumentException"/> (with the usage) for a missing or unknown language.
    /// </summary>
    public static string[] Override(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            if (arg == CommandLineOption)
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{CommandLineOption} needs a language: {Usage}");
                }
                value = args[++i];
            }
            else if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                value = arg[(CommandLineOption.Length + 1)..];
            }
            if (value == null)
            {
                rest.Add(arg);
                continue;
            }
            CommandLineLanguage = ParseChoice(value) ?? throw new ArgumentException($"unknown language \"{value}\": {Usage}");
        }
        return rest.ToArray();
    }

    public static void ClearOverride() => CommandLineLanguage = null;

    /// <summary>A language asked for by a user: a Chinese or English tag ("zh-CN", "zh_TW", "zh-Hant", "en", "en-GB"); null otherwise.</summary>
    public static int? ParseChoice(string value)
    {
        var tag = DeviceInfo.PosixLocaleToTag(value);
        if (tag == null)
        {
            return null;
        }
        var language = tag.Split('-')[0].ToLowerInvariant();
        return language switch
        {
            "zh" => FromCultureTag(tag),
            "en" => LanguageCode.English,
            _ => null,
        };
    }

    /// <summary>The language code of a culture tag such as "zh-CN", "zh-Hant-TW", "zh_HK" or "fr-FR".</summary>
    public static int FromCultureTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
        {
            return LanguageCode.English;
        }
        var parts = tag.Trim().Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != "zh")
        {
            return LanguageCode.English;
        }
        // "zh-CHT" and "zh-CHS" are the older .NET names of the two scripts.
        if (parts.Contains("hant") || parts.Contains("cht"))
        {
            return LanguageCode.TraditionalChinese;
        }
        if (parts.Contains("hans") || parts.Contains("chs"))
        {
            return LanguageCode.SimplifiedChinese;
        }
        return parts.Skip(1).Any(p => s_traditionalRegions.Contains(p)) ? LanguageCode.TraditionalChinese : LanguageCode.SimplifiedChinese;
    }
}
