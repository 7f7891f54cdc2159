using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Round;

/// <summary>
/// The names of the drawable classes, by class index, in one language (configuration assets "classes_en",
/// "classes_cn", "classes_tran_cn"; same length and order). The English names are the dataset file names.
/// </summary>
public sealed class ClassList
{
    public const string English = "classes_en";
    public const string SimplifiedChinese = "classes_cn";
    public const string TraditionalChinese = "classes_tran_cn";

    public string[] categories = [];

    private static readonly object s_lock = new();
    private static Dictionary<string, int> _s_dic_string_to_index = new();

    static ClassList()
    {
        EngineState.Resetting += Forget;
    }

    /// <summary>The list of the display language, fixed from the first use.</summary>
    public static ClassList? Instance { get; private set; }

    /// <summary>The English list.</summary>
    public static ClassList? PathInstance { get; private set; }

    public static void LoadClass()
    {
        if (Instance != null)
        {
            return;
        }
        lock (s_lock)
        {
            if (Instance != null)
            {
                return;
            }
            var path = Load(English);
            var display = GetNameFolder() == English ? path : Load(GetNameFolder());
            var dic = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < path.categories.Length; i++)
            {
                dic[path.categories[i]] = i;
            }
            _s_dic_string_to_index = dic;
            PathInstance = path;
            Instance = display;
            PluginMain.QuitEvent = () => Instance = null;
        }
    }

    /// <summary>Forgets the loaded lists; the next use loads them in the language of that moment.</summary>
    public static void Forget()
    {
        lock (s_lock)
        {
            Instance = null;
            PathInstance = null;
            _s_dic_string_to_index = new Dictionary<string, int>();
        }
    }

    /// <summary>The list of the profile's language: 40 simplified Chinese, 41 traditional Chinese, else English.</summary>
    public static string GetNameFolder()
    {
        var info = UserInfo.Instance;
        var language = info.DataLoaded ? info.GetInt(UserAttrib.Language) : 0;
        return language switch
        {
            40 => SimplifiedChinese,
            41 => TraditionalChinese,
            _ => English,
        };
    }

    /// <summary>The display-language name of class <paramref name="i"/>; "-1" (logged as "i") outside the list.</summary>
    public static string GetString(int i)
    {
        LoadClass();
        var names = Instance!.categories;
        if (i < 0 || i >= names.Length)
        {
            Develop.Error("i");
            return "-1";
        }
        return names[i];
    }

    /// <summary>The English name of class <paramref name="i"/> (its dataset file); "-1" outside the list.</summary>
    public static string GetPath(int i)
    {
        LoadClass();
        var names = PathInstance!.categories;
        return i < 0 || i >= names.Length ? "-1" : names[i];
    }

    public static int Count
    {
        get
        {
            LoadClass();
            return PathInstance!.categories.Length;
        }
    }

    /// <summary>The class index of an English class name; an unknown name is a configuration error.</summary>
    public static int StringToIndex(string name)
    {
        LoadClass();
        if (!_s_dic_string_to_index.TryGetValue(name, out var index))
        {
            throw new KeyNotFoundException($"\"{name}\" is not an English class name");
        }
        return index;
    }

    private static ClassList Load(string name) =>
        GameResources.LoadConfig<ClassList>(name) ?? throw new InvalidOperationException($"class list {name} not found");
}
