using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Quill.Engine.Storage;

namespace Quill.Engine.Platform;

/// <summary>Facts about the machine: a stable unique identifier, the application version, the system language, the platform.</summary>
public static class DeviceInfo
{
    private static string? s_unique;

    /// <summary>
    /// A stable per-machine identifier: a digest of the system's machine id, or a random id kept in the data folder
    /// where the system has none. The raw machine id is never exposed.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (Hosting.GameHost.HasCurrent && Hosting.GameHost.Current.DeviceId is { } fixedId)
            {
                return fixedId;
            }
            return s_unique ??= ComputeUniqueIdentifier();
        }
    }

    public static string ApplicationVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                var plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>The system language as a culture tag ("zh-CN", "en-US", "zh-Hant-TW"): LC_ALL, LC_MESSAGES, LANG, then the UI culture.</summary>
    public static string SystemLanguage
    {
        get
        {
            if (Hosting.GameHost.HasCurrent && Hosting.GameHost.Current.SystemLanguage is { } fixedLanguage)
            {
                return fixedLanguage;
            }
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                var tag = PosixLocaleToTag(value);
                if (tag != null)
                {
                    return tag;
                }
            }
            return CultureInfo.CurrentUICulture.Name;
        }
    }

    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "OSX" : "Other";

    /// <summary>"zh_TW.UTF-8" → "zh-TW"; "C", "POSIX" and empty → null.</summary>
    public static string? PosixLocaleToTag(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        var v = value.Trim();
        var cut = v.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            v = v[..cut];
        }
        if (v.Length == 0 || v == "C" || v == "POSIX")
        {
            return null;
        }
        return v.Replace('_', '-');
    }

    private static string ComputeUniqueIdentifier()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0)
                    {
                        return Digest(id);
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        var file = Path.Combine(DataPaths.UserData, "device-id");
        var fresh = Guid.NewGuid().ToString("N");
        try
        {
            if (File.Exists(file) && RegularFile.Is(file))
            {
                var stored = File.ReadAllText(file).Trim();
                if (stored.Length > 0)
                {
                    return stored;
                }
            }
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(fresh));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unusable data folder: this run has an id of its own and saves nothing under it
            Logging.Develop.ErrorF("the device id in {0} could not be kept: {1}", file, e.Message);
        }
        return fresh;
    }

    private static string Digest(string machineId)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("quill-device:" + machineId));
        return Convert.ToHexStringLower(bytes, 0, 16);
    }
}
