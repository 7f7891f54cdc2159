using Quill.Profile;
using Quill.Round;
using Quill.Shell;

namespace Quill.Tests.Round;

public sealed class WordGenTests : TestWorld
{
    private static readonly string[] Level1 = ["apple", "banana", "cat", "dog", "fish", "sun", "moon", "tree"];
    private static readonly string[] Level2 = ["car", "bus", "train"];
    private static readonly string[] Level3 = ["cup", "hat"];

    public WordGenTests() : base(WorldPart.Game, level: 1)
    {
        LevelConfig.Override(new LevelConfig
        {
            arr = [new() { UnloadWords = Level1 }, new() { UnloadWords = Level2 }, new() { UnloadWords = Level3 }],
        });
        GlobalConfig.GetInstance().max_level = 3;
    }

    private static int[] Ids(IEnumerable<string> names) => names.Select(ClassList.StringToIndex).ToArray();

    private static List<int> Words(int questions, int rate)
    {
        var gen = WordGen.GetInstance();
        for (var n = 0; n < questions; n++)
        {
            gen.GenAPairWord(n, rate);
        }
        return gen.WordList.ToList();
    }

    [Fact]
    public void New_words_come_first_at_rate_100_then_the_known_words_cycle()
    {
        foreach (var known in Ids(Level1.Take(3)))
        {
            QuillUserData.Instance.AddUsed(known);
        }
        WordGen.GetInstance().InitRandoList();
        var newWords = WordGen.GetInstance().NewWords.ToList();
        var knownWords = WordGen.GetInstance().KnownWords.ToList();
        Assert.Equal(Ids(Level1.Skip(3)).Order(), newWords.Order());

        var words = Words(6, 100);

        Assert.Equal(newWords, words.Take(5));
        Assert.Equal(knownWords.Concat(knownWords).Concat(knownWords).Take(7), words.Skip(5));
    }

    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(100, 0, true)]
    [InlineData(0, 0, false)]
    public void The_new_word_rate_bought_in_the_shop_adds_to_the_games_own_rate(int gameRate, int bought, bool newWordsFirst)
    {
        // Past the first level, whose words are all new anyway.
        Profile.SetInt(UserAttrib.Level, 2);
        Profile.SetInt(UserAttrib.UserAditionNewWordRate, bought);
        GlobalConfig.GetInstance().time_mode_new_word_rate = gameRate;
        try
        {
            Logic.Init(DrawType.LimitTime);
            var gen = WordGen.GetInstance();
            var known = gen.KnownWords.ToHashSet();
            var fresh = gen.NewWords.ToList();
            var (first, second) = Logic.QueryQuestion(0);
            int[] words = [first, second];
            Assert.Equal(Ids(Level2).Order(), fresh.Order());
            if (newWordsFirst)
            {
                Assert.Equal(fresh.Take(2), words);
            }
            else
            {
                Assert.All(words, w => Assert.Contains(w, known));
            }
        }
        finally
        {
            GlobalConfig.GetInstance().time_mode_new_word_rate = 30;
        }
    }

    [Theory]
    // each kind of game takes its own rate (the other set to the opposite); a first-level player always gets new words
    [InlineData(DrawType.LimitTime, 2, 0, 100, false)]
    [InlineData(DrawType.EndLess, 2, 0, 100, true)]
    [InlineData(DrawType.LimitTime, 2, 100, 0, true)]
    [InlineData(DrawType.EndLess, 2, 100, 0, false)]
    [InlineData(DrawType.LimitTime, 1, 0, 0, true)]
    [InlineData(DrawType.EndLess, 1, 0, 0, true)]
    public void Each_kind_of_game_takes_its_own_new_word_rate_and_the_first_level_only_new_words(DrawType type, int level, int timeRate, int endlessRate, bool newWordsFirst)
    {
        var config = GlobalConfig.GetInstance();
        var (time, endless) = (config.time_mode_new_word_rate, config.endless_mode_new_word_rate);
        Profile.SetInt(UserAttrib.Level, level);
        foreach (var known in Ids(Level1.Take(3)))
        {
            QuillUserData.Instance.AddUsed(known);
        }
        (config.time_mode_new_word_rate, config.endless_mode_new_word_rate) = (timeRate, endlessRate);
        try
        {
            Logic.Init(type);
            var gen = WordGen.GetInstance();
            var fresh = gen.NewWords.ToList();
            var (first, second) = Logic.QueryQuestion(0);
            int[] words = [first, second];
            if (newWordsFirst)
            {
                Assert.Equal(fresh.Take(2), words);
            }
            else
            {
                Assert.All(words, w => Assert.Contains(w, gen.KnownWords));
            }
        }
        finally
        {
            (config.time_mode_new_word_rate, config.endless_mode_new_word_rate) = (time, endless);
        }
    }

    [Fact]
    public void Without_a_known_word_new_words_come_at_any_rate()
    {
        WordGen.GetInstance().InitRandoList();
        Assert.Empty(WordGen.GetInstance().KnownWords);
        var words = Words(4, 0);
        Assert.Equal(WordGen.GetInstance().NewWords, words);
    }

    [Fact]
    public void A_new_game_starts_from_fresh_word_pools_and_an_empty_word_list()
    {
        Profile.SetInt(UserAttrib.Level, 2);
        var gen = WordGen.GetInstance();
        gen.InitRandoList();
        var pools = (gen.KnownWords.Count, gen.NewWords.Count);
        Words(3, 30);

        gen.InitRandoList();

        Assert.Equal(pools, (gen.KnownWords.Count, gen.NewWords.Count));
        Assert.Empty(gen.WordList);
    }

    [Fact]
    public void At_rate_0_no_new_word_is_taken()
    {
        Profile.SetInt(UserAttrib.Level, 2);
        WordGen.GetInstance().InitRandoList();
        var words = Words(20, 0);
        Assert.Subset(Ids(Level1).ToHashSet(), words.ToHashSet());
    }

    [Fact]
    public void At_the_highest_level_every_class_is_known_and_shown_words_raise_nothing()
    {
        Profile.SetInt(UserAttrib.Level, 3);
        WordGen.GetInstance().InitRandoList();
        Assert.Equal(ClassList.Count, WordGen.GetInstance().KnownWords.Count);
        var words = Words((ClassList.Count + 1) / 2, 30);
        Assert.Equal(ClassList.Count, words.Distinct().Count());
        foreach (var w in words)
        {
            LogicEvent.Fire(LogicEventId.WordShown, w);
        }
        Assert.Equal(3, Profile.GetInt(UserAttrib.Level));
    }

    [Fact]
    public void Showing_every_word_of_a_level_raises_it_and_feeds_its_words_into_the_running_game()
    {
        Logic.Init(DrawType.LimitTime);
        var gen = WordGen.GetInstance();
        var waiting = gen.NewWords.ToList();
        foreach (var w in Ids(Level1.Take(7)))
        {
            LogicEvent.Fire(LogicEventId.WordShown, w);
        }
        Assert.Equal(1, Profile.GetInt(UserAttrib.Level));
        Assert.Equal(7, LevelConfig.GetUsedCount(1));

        LogicEvent.Fire(LogicEventId.WordShown, ClassList.StringToIndex(Level1[7]));

        Assert.Equal(2, Profile.GetInt(UserAttrib.Level));
        Assert.Contains(Events, e => e.id == LogicEventId.LevelUp);
        Assert.Empty(QuillUserData.Instance._lst_used_word_this_level);
        Assert.Equal(waiting.Concat(Ids(Level2)), gen.NewWords);
        Assert.Equal(Level1.Length, LevelConfig.GetUsedCount(2));
    }

    [Fact]
    public void Both_halves_of_every_question_are_stable_when_asked_again()
    {
        Logic.Init(DrawType.LimitTime);
        var first = Enumerable.Range(0, 5).Select(n => Logic.QueryQuestion(n)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 5).Select(n => Logic.QueryQuestion(n)));
    }

    [Theory]
    [InlineData(25, 10, 4, 2)]
    [InlineData(25, 10, 2, 0)]
    [InlineData(7, 0, 3, 0)]
    public void Titles_follow_the_band_of_levels(int level, int per, int count, int expected)
    {
        GlobalConfig.GetInstance().level_per_title = per;
        TitleMgr.Override(new TitleMgr
        {
            titles = Enumerable.Range(0, count).Select(i => new ChangableName($"t{i}", $"c{i}", $"tc{i}")).ToArray(),
        });
        Assert.Equal($"t{expected}", TitleMgr.GetTitle(level));
        Profile.SetInt(UserAttrib.Language, 41);
        Assert.Equal($"tc{expected}", TitleMgr.GetTitle(level));
    }

    [Fact]
    public void Class_names_follow_the_language_of_the_first_use_and_the_path_stays_english()
    {
        Profile.SetInt(UserAttrib.Language, 41);
        ClassList.Forget();
        var traditional = Quill.Engine.Resources.GameResources.LoadConfig<ClassList>(ClassList.TraditionalChinese)!;
        var english = Quill.Engine.Resources.GameResources.LoadConfig<ClassList>(ClassList.English)!;

        Assert.Equal(traditional.categories[0], ClassList.GetString(0));
        Assert.Equal(english.categories[0], ClassList.GetPath(0));
        Assert.Equal(0, ClassList.StringToIndex(english.categories[0]));
        Assert.Equal("-1", ClassList.GetString(-1));
        Assert.Contains("i", Errors);
        var errors = Errors.Count;
        Assert.Equal("-1", ClassList.GetPath(ClassList.Count));
        Assert.Equal(errors, Errors.Count);
        Assert.Throws<KeyNotFoundException>(() => ClassList.StringToIndex("unicorn"));
    }
}
