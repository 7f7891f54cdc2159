using System.Data.Common;
using System.Globalization;

namespace Quill.Server.Storage;

/// <summary>How the SQL stores read a weekly board's lines and a name's place on it.</summary>
internal static class BoardRows
{
    /// <summary>The columns of "weekly_best" that <see cref="ReadAsync"/> reads, in its order.</summary>
    public const string Columns = "name, packed, version, param, param_str";

    public static async Task<IReadOnlyList<BoardEntry>> ReadAsync(DbDataReader r, CancellationToken ct)
    {
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new BoardEntry(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4)));
        }
        return list;
    }

    /// <summary>A rank query's single value; none when the name has no line on the board.</summary>
    public static long? Rank(object? value) =>
        value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
