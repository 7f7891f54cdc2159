using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Engine.Tasks;

namespace Quill.Round;

/// <summary>
/// Every sketch of one class, loaded once from "ConfigBinary/&lt;English class name&gt;" and kept; sketches are handed out
/// in random order, each once per cycle.
/// </summary>
public sealed class DataSetCollection
{
    public const string PathFormat = "ConfigBinary/{0}";

    public DataSetItem[] datas = [];

    private static readonly Dictionary<string, DataSetCollection> dic = new();
    private static readonly Dictionary<string, string> s_broken = new();
    private static readonly object s_lock = new();
    private static int s_generation;

    public readonly List<int> lst_unuse_index = new();

    static DataSetCollection()
    {
        Quill.Engine.Core.EngineState.Resetting += ForgetLoaded;
    }

    /// <summary>
    /// A sketch of class <paramref name="cls"/>, or null when the class has no dataset file or a damaged one (cut short,
    /// or holding no sketch): such a class is logged once, and callers skip drawing its picture.
    /// </summary>
    public static DataSetItem? GetClass(string cls) => Load(cls)?.FetchOne();

    /// <summary>Whether class <paramref name="cls"/> has sketches to hand out (its file is read and kept).</summary>
    public static bool IsUsable(string cls) => Load(cls) != null;

    /// <summary>The classes found unusable so far in this run, with what is wrong with each.</summary>
    public static IReadOnlyDictionary<string, string> Broken => s_broken;

    /// <summary>
    /// Reads the sketches of class <paramref name="cls"/> on a worker thread, so that a game that comes to ask for
    /// them (a level gained in the middle of a game brings new words; an online game's words) finds them read and does
    /// not stop a frame for a file of half a megabyte. A class that cannot be read is left for the game's own reading,
    /// which reports it. Queuing allocates nothing once the class is known.
    /// </summary>
    public static void PreloadInBackground(string cls)
    {
        int generation;
        lock (s_lock)
        {
            if (dic.ContainsKey(cls) || s_broken.ContainsKey(cls))
            {
                return;
            }
            generation = s_generation;
        }
        s_preloads.Enqueue((cls, generation));
    }

    private static readonly BackgroundQueue<(string cls, int generation)> s_preloads = new("sketch preloads", item => ReadAhead(item.cls, item.generation));

    private static void ReadAhead(string cls, int generation)
    {
        lock (s_lock)
        {
            if (generation != s_generation || dic.ContainsKey(cls))
            {
                return;
            }
        }
        try
        {
            var collection = Read(cls, out _);
            if (collection == null)
            {
                return;
            }
            lock (s_lock)
            {
                // a world forgotten meanwhile (tests) reads its own files
                if (generation == s_generation)
                {
                    dic.TryAdd(cls, collection);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or InvalidDataException)
        {
            // the game's own reading of the class, when it comes, says what is wrong with it
        }
    }

    private static DataSetCollection? Load(string cls)
    {
        lock (s_lock)
        {
            if (dic.TryGetValue(cls, out var loaded))
            {
                return loaded;
            }
            if (s_broken.ContainsKey(cls))
            {
                return null;
            }
        }
        var collection = Read(cls, out var problem);
        if (collection == null)
        {
            lock (s_lock)
            {
                s_broken[cls] = problem!;
            }
            var name = string.Format(PathFormat, cls);
            Develop.Error($"{cls}: {problem} ({GameResources.Locate(name, GameResources.BytesExtensions) ?? name}); the class is left out");
            return null;
        }
        lock (s_lock)
        {
            // a worker may have read it meanwhile: one collection per class, so its hand-out cycle stays one
            return dic.TryAdd(cls, collection) ? collection : dic[cls];
        }
    }

    /// <summary>
    /// Reads the file of class <paramref name="cls"/>: its sketches, or null and what is wrong when there is no file,
    /// it is cut short or it holds no sketch.
    /// </summary>
    private static DataSetCollection? Read(string cls, out string? problem)
    {
        var bytes = GameResources.LoadBytes(string.Format(PathFormat, cls));
        if (bytes == null)
        {
            problem = "there is no dataset file";
            return null;
        }
        var collection = new DataSetCollection();
        try
        {
            collection.FromBytes(bytes);
        }
        catch (EndOfStreamException)
        {
            problem = $"its file is cut short ({bytes.Length} bytes)";
            return null;
        }
        problem = collection.datas.Length == 0 ? "its file holds no sketch" : null;
        return problem == null ? collection : null;
    }

    /// <summary>The loaded collection of a class, without loading it.</summary>
    public static DataSetCollection? Loaded(string cls)
    {
        lock (s_lock)
        {
            return dic.TryGetValue(cls, out var c) ? c : null;
        }
    }

    /// <summary>Forgets every loaded class (a fresh world in tests).</summary>
    public static void ForgetLoaded()
    {
        lock (s_lock)
        {
            s_generation++;
            dic.Clear();
            s_broken.Clear();
        }
    }

    /// <summary>Parses a whole file; a truncated file raises <see cref="EndOfStreamException"/>.</summary>
    public void FromBytes(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
        var count = reader.ReadUInt16();
        var parsed = new DataSetItem[count];
        for (var i = 0; i < count; i++)
        {
            parsed[i] = DataSetItem.FromBytes(reader);
        }
        datas = parsed;
        lst_unuse_index.Clear();
        // the hand-out cycle fills the list without growing it in the frame that first draws the class
        lst_unuse_index.Capacity = Math.Max(lst_unuse_index.Capacity, count);
    }

    /// <summary>One sketch, none repeated until every sketch of the class was handed out.</summary>
    public DataSetItem FetchOne()
    {
        if (datas.Length == 0)
        {
            throw new InvalidOperationException("the dataset holds no sketch to hand out");
        }
        if (lst_unuse_index.Count == 0)
        {
            for (var i = 0; i < datas.Length; i++)
            {
                lst_unuse_index.Add(i);
            }
        }
        var pick = RandomSource.Range(0, lst_unuse_index.Count);
        var index = lst_unuse_index[pick];
        lst_unuse_index.RemoveAt(pick);
        return datas[index];
    }
}
