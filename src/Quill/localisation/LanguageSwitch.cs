using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Localisation;

/// <summary>
/// The language the player picks in the settings: kept in the preference "language" (it wins over the desktop's
/// language at the next starts; the command line's still wins for its run), written to the profile, and every label
/// on screen or waiting in a closed screen switches at once.
/// </summary>
public static class LanguageSwitch
{
    public const string PreferenceKey = "language";

    /// <summary>Raised after a switch, once every label has its new text (screens refresh what their code wrote).</summary>
    public static event Action? Changed;

    static LanguageSwitch() => Engine.Core.EngineState.Resetting += () => Changed = null;

    /// <summary>The language the player picked, or null when they never did.</summary>
    public static int? PlayersChoice => Preferences.GetInt(PreferenceKey, 0) is var code && IsLanguage(code) ? code : null;

    public static bool IsLanguage(int code) => code is LanguageCode.SimplifiedChinese or LanguageCode.TraditionalChinese or LanguageCode.English;

    public static void Apply(int code)
    {
        if (!IsLanguage(code))
        {
            throw new ArgumentOutOfRangeException(nameof(code), code, "not a language of the game");
        }
        Preferences.SetInt(PreferenceKey, code);
        Preferences.Save();
        UserInfo.Instance.SetInt(CommonUserAttrib.Language, code);
        UserInfo.Instance.SaveAll();
        foreach (var root in SceneRoot.Roots.ToArray())
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            foreach (var label in root.GetComponentsInChildren<ChangeLanguage>(includeInactive: true))
            {
                label.Refresh();
            }
            foreach (var node in root.GetComponentsInChildren<ChangeLanguageNode>(includeInactive: true))
            {
                node.Refresh();
            }
        }
        Changed?.Invoke();
    }
}
