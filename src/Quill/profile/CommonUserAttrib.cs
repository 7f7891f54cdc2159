namespace Quill.Profile;

/// <summary>
/// The attribute ids that the framework's own features (audio, ads, sharing, language, login days, this store) use.
/// The game fills them in (see <see cref="QuillUserData"/>); an alias left unset addresses slot 0.
/// </summary>
public static class CommonUserAttrib
{
    public static int RemovedAd;
    public static int RemovedAd5s;
    public static int ContinueLoginDays;
    public static int LastLoginDay;
    public static int IsPassExame;
    public static int MuteMusic;
    public static int MuteSound;
    public static int Language;
    public static int Gold;
    public static int StopVibrate;
    public static int ShareDay;
    public static int ShareCount;
    public static int GoldEver;

    /// <summary>The player's share code lives in slot 0.</summary>
    public static int ShareCode;
    public static int IsCheat;

    /// <summary>Written by the remote configuration key "IsDailyTaskGiveSishen"; slot 0.</summary>
    public static int IsDailyTaskGiveSishen;

    /// <summary>Application name sent in backend requests.</summary>
    public static string AppName = "";

    /// <summary>Application name sent with scores, events and the configuration download.</summary>
    public static string AppScoreName = "";
}
