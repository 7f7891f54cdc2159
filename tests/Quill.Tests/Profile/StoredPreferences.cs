using System.Text.Json;
using Kelvry;
using Quill.Engine.Storage;
using Quill.Profile;

namespace Quill.Tests.Profile;

/// <summary>Reads the preference file on disk, as the next run would, without disturbing the store in memory.</summary>
public static class StoredPreferences
{
    public static Dictionary<string, string> Strings(string folder)
    {
        var path = Path.Combine(folder, Preferences.FileName);
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>();
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("strings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>The JSON of a stored "DATA" text deciphered under a device id.</summary>
    public static JsonElement DecipherProfile(string data, string deviceId)
    {
        Assert.StartsWith(UserData.CipherPrefix, data, StringComparison.Ordinal);
        var json = StringEncryption.DecryptDES(data[UserData.CipherPrefix.Length..], deviceId);
        return JsonDocument.Parse(json).RootElement.Clone();
    }
}
