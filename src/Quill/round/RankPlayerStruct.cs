namespace Quill.Round;

/// <summary>A score, pen index and level packed into one integer: score × 10000 + pen × 100 + level.</summary>
public struct RankPlayerStruct
{
    public int score;
    public int level;
    public int pen_index;

    public static int GetInt(int score, int pen, int lv) => score * 10000 + pen * 100 + lv;

    public static RankPlayerStruct GetStruct(int n) => new()
    {
        score = n / 10000,
        level = n % 100,
        pen_index = n / 100 % 100,
    };
}
