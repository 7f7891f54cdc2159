using Quill.Engine.Core;

namespace Quill.Profile;

/// <summary>The game's profile record: the framework record plus owned pens and the words used on this level.</summary>
public sealed class QuillUserData : UserData
{
    /// <summary>Ids of the pens the player owns, without repeats.</summary>
    public List<int> m_lstOwn = new();

    /// <summary>Class indices already used as prompts on the current level, without repeats.</summary>
    public List<int> _lst_used_word_this_level = new();

    static QuillUserData()
    {
        EngineState.Resetting += () => Instance = new QuillUserData();
    }

    public QuillUserData()
    {
        CommonUserAttrib.RemovedAd = UserAttrib.RemovedAd;
        CommonUserAttrib.RemovedAd5s = UserAttrib.RemovedAd5s;
        CommonUserAttrib.ContinueLoginDays = UserAttrib.ContinueLoginDays;
        CommonUserAttrib.LastLoginDay = UserAttrib.LastLoginDay;
        CommonUserAttrib.IsPassExame = UserAttrib.IsPassExame;
        CommonUserAttrib.MuteMusic = UserAttrib.MuteMusic;
        CommonUserAttrib.MuteSound = UserAttrib.MuteSound;
        CommonUserAttrib.Language = UserAttrib.Language;
        CommonUserAttrib.Gold = UserAttrib.Gold;
        CommonUserAttrib.StopVibrate = UserAttrib.StopVibrate;
        CommonUserAttrib.ShareDay = UserAttrib.ShareDay;
        CommonUserAttrib.ShareCount = UserAttrib.ShareCount;
        CommonUserAttrib.GoldEver = UserAttrib.GoldEver;
        CommonUserAttrib.IsCheat = UserAttrib.IsCheat;
        CommonUserAttrib.AppName = "draw";
        CommonUserAttrib.AppScoreName = "draw";
    }

    /// <summary>The one record of the game (a fresh one after an engine reset).</summary>
    public static QuillUserData Instance { get; private set; } = new();

    public override void OnInit()
    {
        base.OnInit();
        m_lstOwn = new List<int>();
        _lst_used_word_this_level = new List<int>();
    }

    protected override void CheckRanges()
    {
        var attrs = m_lstUserAttrib!;
        var named = !string.IsNullOrEmpty(strName);
        var pens = Quill.Drawing.StrokeConfig.GetStokeCount();
        var maxLevel = Math.Max(1, Round.GlobalConfig.GetInstance().max_level);
        Clamp(attrs, UserAttrib.StokeIndex, 0, pens - 1, 0);
        Clamp(attrs, UserAttrib.Level, named ? 1 : 0, maxLevel, named ? 1 : 0);
        Clamp(attrs, UserAttrib.DrawLevel, 0, int.MaxValue, 0);
        Clamp(attrs, UserAttrib.SkipCount, 0, int.MaxValue, 0);
        Clamp(attrs, UserAttrib.RebornCount, 0, int.MaxValue, 0);
        Clamp(attrs, UserAttrib.MuteSound, 0, 1, 0);
        Clamp(attrs, UserAttrib.MuteMusic, 0, 1, 0);
        Clamp(attrs, UserAttrib.UserAditionNewWordRate, 0, 100, 0);
        Clamp(attrs, UserAttrib.ShareCount, 0, int.MaxValue, 0);
        var pensDropped = m_lstOwn.RemoveAll(id => id < 0 || id >= pens);
        var classes = Round.ClassList.Count;
        var wordsDropped = _lst_used_word_this_level.RemoveAll(w => w < 0 || w >= classes);
        if (pensDropped + wordsDropped > 0)
        {
            Quill.Engine.Logging.Develop.ErrorF("stored profile: dropped {0} owned pens and {1} used words that are not in the game", pensDropped, wordsDropped);
        }
    }

    // a value outside [min, max] goes back to its default: a pen or level past the tables would leave the game stuck
    private static void Clamp(int[] attrs, int id, int min, int max, int fallback)
    {
        if (id >= attrs.Length || (attrs[id] >= min && attrs[id] <= max))
        {
            return;
        }
        var value = attrs[id] > max && id == UserAttrib.Level ? max : fallback;
        Quill.Engine.Logging.Develop.ErrorF("stored profile: attribute {0} was {1}, outside {2}..{3}; set to {4}", id, attrs[id], min, max, value);
        attrs[id] = value;
    }

    public bool OwnItem(int id) => m_lstOwn.Contains(id);

    public void AddOwn(int id)
    {
        if (!m_lstOwn.Contains(id))
        {
            m_lstOwn.Add(id);
        }
    }

    public bool IsUsed(int word) => _lst_used_word_this_level.Contains(word);

    /// <summary>Adds the word; false when it was already there.</summary>
    public bool AddUsed(int word)
    {
        if (_lst_used_word_this_level.Contains(word))
        {
            return false;
        }
        _lst_used_word_this_level.Add(word);
        return true;
    }

    public void ClearUsed() => _lst_used_word_this_level.Clear();
}
