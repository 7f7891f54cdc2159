using System.Globalization;

namespace Quill.Round;

public static class Util
{
    public static string GetLvString(int level) => string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level);
}
