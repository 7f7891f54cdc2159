using System.Globalization;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;

namespace Quill.Services;

public static class HelpFun
{
    /// <summary>Folder of the files shipped beside the program ("channel.txt").</summary>
    public static string StreamingFolder => Engine.Hosting.GameHost.HasCurrent ? Engine.Hosting.GameHost.Current.ContentFolder : AppContext.BaseDirectory;

    /// <summary>A shipped text file, or null when it does not exist. Names are plain relative names.</summary>
    public static string? LoadStreamingText(string fileName)
    {
        if (fileName.Contains("://"))
        {
            throw new NotSupportedException("shipped files are read from the program's folder, not from a URL");
        }
        if (!GameResources.IsSafeName(fileName))
        {
            return null;
        }
        var path = Path.Combine(StreamingFolder, fileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>"1.2.3" → 10203; a part that is not a number gives 150000 (and an error log).</summary>
    public static int GetVersionInt() => GetVersionInt(DeviceInfo.ApplicationVersion);

    public static int GetVersionInt(string version)
    {
        var parts = version.Split('.');
        var result = 0;
        var scale = 10000;
        for (var i = 0; i < 3; i++)
        {
            if (i < parts.Length)
            {
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    Develop.Error("GetVersionInt 爆出异常 版本号：" + version);
                    return 150000;
                }
                result += n * scale;
            }
            scale /= 100;
        }
        return result;
    }
}
