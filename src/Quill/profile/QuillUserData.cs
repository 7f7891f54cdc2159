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
