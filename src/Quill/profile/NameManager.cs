using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Localisation;

namespace Quill.Profile;

/// <summary>
/// Names for robot players from the name list of the interface language ("Language/{0}/Names", one a line), never
/// the same one twice in a run; otherwise, and once the list is used up, "Player" (localised) and a random number.
/// </summary>
public sealed class NameManager
{
    public const string PathFormat = "Language/{0}/Names";

    private static NameManager? s_instance;

    private List<string>? m_listName;

    static NameManager()
    {
        EngineState.Resetting += () => s_instance = null;
    }

    public static NameManager Instance => s_instance ??= new NameManager();

    /// <summary>The names not handed out yet; null until the list is loaded.</summary>
    public IReadOnlyList<string>? Remaining => m_listName;

    /// <summary>Loads the list of the current language; a missing list leaves no names (logged).</summary>
    public void LoadName()
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, LanguageCode.FolderName(LanguageCode.Current));
        var text = GameResources.LoadText(path);
        if (text == null)
        {
            m_listName = new List<string>();
            Develop.ErrorF("Name config not find : {0}", path);
            return;
        }
        // A blank line (the file's final line end, say) is no name.
        m_listName = text.Split('\n').Where(line => !string.IsNullOrWhiteSpace(line)).ToList();
    }

    public string FetchOneName()
    {
        if (m_listName == null)
        {
            LoadName();
        }
        var names = m_listName!;
        if (names.Count > 0 && RandomSource.Range(0, 21) != 0)
        {
            // The last entry is drawn only when it is the only one left.
            var index = RandomSource.Range(0, names.Count - 1);
            var name = names[index];
            names.RemoveAt(index);
            return name;
        }
        return LanguageConfig.tourist.ToString() + RandomSource.Range(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
