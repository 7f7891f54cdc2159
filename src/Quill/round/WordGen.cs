using Quill.Engine.Audio;
using Quill.Engine.Logging;
using Quill.Localisation;
using Quill.Profile;
using Quill.Shell;

namespace Quill.Round;

/// <summary>
/// The prompt pairs of a game: question n is words 2n and 2n + 1 of one growing list, mixing known words (cycled in
/// shuffled order) with new words of the player's level at a rate; showing every new word of a level raises the level.
/// </summary>
public sealed class WordGen : Singleton<WordGen>
{
    private readonly List<int> _lst_used_random = new();
    private readonly List<int> _lst_unused_random = new();
    private int _used_index;
    private int _unused_index;
    private readonly List<int> _lst_word_list = new(256);

    private WordGen() { }

    public static WordGen GetInstance() => Instance;

    /// <summary>The known-word pool in its current order.</summary>
    public IReadOnlyList<int> KnownWords => _lst_used_random;

    /// <summary>The new-word pool in its current order.</summary>
    public IReadOnlyList<int> NewWords => _lst_unused_random;

    /// <summary>The words of the current game so far.</summary>
    public IReadOnlyList<int> WordList => _lst_word_list;

    protected override void OnInitSingleton()
    {
        LogicEvent.Listen(LogicEventId.LevelUp, OnLevelUp);
        LogicEvent.Listen(LogicEventId.WordShown, OnGetWord);
    }

    private static UserInfo Profile => UserInfo.Instance;

    // made with the type, before any game, not in the frame of the first level gained
    private static readonly Predicate<int> s_undrawable = word => !DataSetCollection.IsUsable(ClassList.GetPath(word));

    /// <summary>Prepares both pools for a new game.</summary>
    public void InitRandoList()
    {
        // a guess may name any class: the spoken names are looked up beside the frames, not when a guess comes
        var folder = ClassList.GetNameFolder();
        for (var i = 0; i < ClassList.Count; i++)
        {
            AudioClips.Prepare(folder, ClassList.GetString(i));
        }
        _lst_word_list.Clear();
        _lst_used_random.Clear();
        _lst_unused_random.Clear();
        // room for every class in both pools and in the level's used words: a word shown or a level gained mid-game
        // must not grow a list in its frame
        _lst_used_random.EnsureCapacity(ClassList.Count);
        _lst_unused_random.EnsureCapacity(ClassList.Count);
        QuillUserData.Instance._lst_used_word_this_level.EnsureCapacity(ClassList.Count);
        var logic = DrawLogic.Instance;
        if (logic.IsNetGame)
        {
            var maxLevel = logic.Room!.GetMaxLevel();
            for (var level = 1; level <= maxLevel; level++)
            {
                AddWords(_lst_used_random, level);
            }
            Extern.Shuffle(_lst_used_random, logic.CurrentRandom);
            Extern.Shuffle(_lst_unused_random, logic.CurrentRandom);
        }
        else
        {
            var level = Profile.GetInt(UserAttrib.Level);
            if (level == GlobalConfig.GetInstance().max_level)
            {
                for (var i = 0; i < ClassList.Count; i++)
                {
                    _lst_used_random.Add(i);
                }
            }
            else
            {
                for (var l = 1; l < level; l++)
                {
                    AddWords(_lst_used_random, l);
                }
                foreach (var word in LevelConfig.GetUnloadStrings(level))
                {
                    var index = ClassList.StringToIndex(word);
                    (QuillUserData.Instance.IsUsed(index) ? _lst_used_random : _lst_unused_random).Add(index);
                }
            }
            LeaveOutUndrawable();
            PreloadNextLevel(level);
            Extern.Shuffle(_lst_used_random);
            Extern.Shuffle(_lst_unused_random);
        }
        _used_index = 0;
        _unused_index = 0;
        ReadAheadOfBothPools();
    }

    /// <summary>
    /// How many words of each pool, from the next one on, have their sketches and spoken names read ahead on a worker,
    /// so that a prompt coming up reads no file on the frame thread.
    /// </summary>
    public const int ReadAheadWords = 12;

    private void ReadAheadOfBothPools()
    {
        for (var i = 0; i < ReadAheadWords && i < _lst_used_random.Count; i++)
        {
            ReadAhead(_lst_used_random[(_used_index + i) % _lst_used_random.Count]);
        }
        for (var i = _unused_index; i < _unused_index + ReadAheadWords && i < _lst_unused_random.Count; i++)
        {
            ReadAhead(_lst_unused_random[i]);
        }
    }

    private static void ReadAhead(int word)
    {
        AudioClips.Preload(ClassList.GetNameFolder(), ClassList.GetString(word));
        DataSetCollection.PreloadInBackground(ClassList.GetPath(word));
    }

    /// <summary>The pair of question <paramref name="n"/>.</summary>
    public (int key, int value) GenAPairWord(int n, int new_word_rate)
    {
        var rate = new_word_rate + Profile.GetInt(UserAttrib.UserAditionNewWordRate);
        while (_lst_word_list.Count < 2 * n + 2)
        {
            if (_unused_index >= _lst_unused_random.Count && _used_index >= _lst_used_random.Count)
            {
                _unused_index = 0;
                _used_index = 0;
            }
            var takeNew = Extern.IsHit(rate) || _used_index >= _lst_used_random.Count;
            if (takeNew && _unused_index < _lst_unused_random.Count)
            {
                _lst_word_list.Add(_lst_unused_random[_unused_index]);
                _unused_index++;
                if (_unused_index + ReadAheadWords - 1 < _lst_unused_random.Count)
                {
                    ReadAhead(_lst_unused_random[_unused_index + ReadAheadWords - 1]);
                }
                continue;
            }
            if (_lst_used_random.Count == 0)
            {
                throw new InvalidOperationException("no word to give: both word pools are empty");
            }
            _lst_word_list.Add(_lst_used_random[_used_index]);
            _used_index = (_used_index + 1) % _lst_used_random.Count;
            ReadAhead(_lst_used_random[(_used_index + ReadAheadWords - 1) % _lst_used_random.Count]);
        }
        return (_lst_word_list[2 * n], _lst_word_list[2 * n + 1]);
    }

    /// <summary><see cref="LogicEventId.WordShown"/>: a word was shown to the human player.</summary>
    public void OnGetWord(object? data, int logic)
    {
        var maxLevel = GlobalConfig.GetInstance().max_level;
        var level = Profile.GetInt(UserAttrib.Level);
        if (DrawLogic.Instance.IsNetGame || level >= maxLevel)
        {
            return;
        }
        var word = (int)data!;
        var record = QuillUserData.Instance;
        if (_lst_unused_random.Contains(word))
        {
            record.AddUsed(word);
        }
        foreach (var name in LevelConfig.GetUnloadStrings(level))
        {
            if (!record.IsUsed(ClassList.StringToIndex(name)))
            {
                return;
            }
        }
        Profile.AddInt(UserAttrib.Level, 1, true);
        LogicEvent.Fire(LogicEventId.LevelUp);
    }

    /// <summary><see cref="LogicEventId.LevelUp"/>: the new level's words join the running game's new-word pool.</summary>
    public void OnLevelUp(object? data, int logic)
    {
        QuillUserData.Instance.ClearUsed();
        AddWords(_lst_unused_random, Profile.GetInt(UserAttrib.Level));
        if (!DrawLogic.Instance.IsNetGame)
        {
            _lst_unused_random.RemoveAll(s_undrawable);
            PreloadNextLevel(Profile.GetInt(UserAttrib.Level));
        }
        ReadAheadOfBothPools();
    }

    /// <summary>A level gained in a game brings the next level's words into it: their sketches are read ahead, beside the frames.</summary>
    private static void PreloadNextLevel(int level)
    {
        if (level + 1 > GlobalConfig.GetInstance().max_level || level + 1 > LevelConfig.GetInstance().arr.Length)
        {
            return;
        }
        foreach (var word in LevelConfig.GetUnloadStrings(level + 1))
        {
            DataSetCollection.PreloadInBackground(ClassList.GetPath(ClassList.StringToIndex(word)));
        }
    }

    /// <summary>
    /// A local game offers no word whose sketches cannot be read (the robots could not draw it). An online game keeps
    /// every word, so that all machines of the room draw the same sequence.
    /// </summary>
    private void LeaveOutUndrawable()
    {
        var before = _lst_used_random.Count + _lst_unused_random.Count;
        _lst_used_random.RemoveAll(s_undrawable);
        _lst_unused_random.RemoveAll(s_undrawable);
        if (before > 0 && _lst_used_random.Count + _lst_unused_random.Count == 0)
        {
            var broken = string.Join(", ", DataSetCollection.Broken.Take(3).Select(b => $"{b.Key}: {b.Value}"));
            Develop.Error($"no word of this level has readable sketch data ({broken} ...); the game's data folder is damaged");
            PlayerNotice.Show("sketch data missing", () => NoticeTexts.sketch_data_missing.Format(broken));
            throw new NoDrawableWordException();
        }
    }

    private static void AddWords(List<int> pool, int level)
    {
        foreach (var word in LevelConfig.GetUnloadStrings(level))
        {
            pool.Add(ClassList.StringToIndex(word));
        }
    }
}
