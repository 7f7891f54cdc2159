namespace Quill.Services;

public sealed class RankItemInfo
{
    public string n = "";
    public int s;
    public int m;
    public int param;
    public string paramStr = "";
}

public struct RankList
{
    public RankItemInfo[]? common;
    public RankItemInfo[]? time;
    public RankItemInfo[]? fall;
}
