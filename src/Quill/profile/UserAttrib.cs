namespace Quill.Profile;

/// <summary>
/// The game's attribute ids: slots of the profile's integer table. Slot 0 and slots 31 to 99 carry no attribute of
/// the game; <see cref="Begin"/> and <see cref="End"/> are markers only.
/// </summary>
public static class UserAttrib
{
    public static readonly int Begin = 1;
    public static readonly int Level = 2;

    /// <summary>Coins: changed only through AddInt and CostInt, never SetInt.</summary>
    public static readonly int Gold = 3;
    public static readonly int MuteSound = 4;
    public static readonly int MuteMusic = 5;
    public static readonly int IsPassExame = 6;
    public static readonly int StokeIndex = 7;
    public static readonly int HasVote = 8;
    public static readonly int AD_ID = 9;
    public static readonly int ShareCount = 10;
    public static readonly int ShareDay = 11;

    /// <summary>Shadow of the coins for the consistency check: set to the coins at load and raised with every gain.</summary>
    public static readonly int GoldEver = 12;
    public static readonly int ContinueLoginDays = 13;
    public static readonly int LastLoginDay = 14;
    public static readonly int DrawLevel = 15;

    /// <summary>Interface language: 40 simplified Chinese, 41 traditional Chinese, anything else English.</summary>
    public static readonly int Language = 16;
    public static readonly int BestTimeScore = 17;
    public static readonly int BestTimeScoreWeekIndex = 18;
    public static readonly int BestTodayDate = 19;
    public static readonly int RemovedAd = 20;
    public static readonly int BestEndlessScore = 21;
    public static readonly int BestEndlessScoreWeeekIndex = 22;
    public static readonly int BestTimeTodayDate = 23;
    public static readonly int IsCheat = 24;
    public static readonly int Sensitive = 25;
    public static readonly int SkipCount = 26;
    public static readonly int RebornCount = 27;
    public static readonly int StopVibrate = 28;
    public static readonly int UserAditionNewWordRate = 29;
    public static readonly int RemovedAd5s = 30;
    public static readonly int End = 50;
}
