using System.Globalization;
using System.Text.Json;
using Kelvry;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Storage;
using Quill.Localisation;
using Quill.Shell;

namespace Quill.Profile;

/// <summary>
/// The saved profile record. Its public fields are saved, in declaration order, as one JSON object enciphered
/// under the device's unique identifier and stored under the preference "DATA".
/// </summary>
public abstract class UserData
{
    public const string DataKey = "DATA";
    public const string OriginUuidKey = "OriginUUID";
    public const string CipherPrefix = "____";

    /// <summary>Stored text that could not be read is copied under this prefix plus a UTC time before it is replaced.</summary>
    public const string UnreadableKeyPrefix = "DATA.unreadable.";

    /// <summary>The attribute table in plain form; empty after loading (the live values are in UserInfo).</summary>
    public int[]? m_lstUserAttrib = [];
    public string strName = "";
    public string voteVersion = "";
    public string adUrl = "";
    public string uuid = "";

    // The text found under "DATA" when it could not be read; set aside before the first save replaces it.
    private string? _unreadable_text;

    /// <summary>The preference key under which this run kept an unreadable stored profile, if it did.</summary>
    public string? UnreadableBackupKey { get; private set; }

    /// <summary>Whether the last Load found a stored text it could not read.</summary>
    public bool HasUnreadableText => _unreadable_text != null;

    public virtual void OnInit()
    {
        strName = "";
        voteVersion = "";
        m_lstUserAttrib = new int[AttrCount];
    }

    public virtual int AttrCount => 100;

    /// <summary>
    /// Brings stored values that the game cannot work with (edited by hand, written by another build) back into their
    /// ranges after a load; each change is logged.
    /// </summary>
    protected virtual void CheckRanges()
    {
    }

    public static string GetData() => Preferences.GetString(DataKey);

    /// <summary>Writes the data text under "DATA" and flushes the store; false when the flush failed (logged).</summary>
    public static bool StoreData(string uuidText, string data)
    {
        Preferences.SetString(DataKey, data);
        return Flush();
    }

    public string GenKey() => DeviceInfo.UniqueIdentifier;

    /// <summary>Writes the record when it has a name; true when it was written and flushed.</summary>
    public bool Save()
    {
        if (string.IsNullOrEmpty(strName))
        {
            return false;
        }
        var json = RecordJson.Write(this);
        var data = CipherPrefix + StringEncryption.EncryptDES(json, GenKey());
        KeepUnreadableTextAside();
        return StoreData(uuid, data);
    }

    /// <summary>Reads the stored record; true when the profile is new (nothing stored, or the stored text unreadable).</summary>
    public bool Load()
    {
        OnInit();
        _unreadable_text = null;
        var text = GetData();
        if (string.IsNullOrEmpty(text))
        {
            InitUUID();
            return true;
        }
        var keptUuid = uuid;
        var keptAdUrl = adUrl;
        try
        {
            var json = text.StartsWith(CipherPrefix, StringComparison.Ordinal)
                ? StringEncryption.DecryptDES(text[CipherPrefix.Length..], GenKey())
                : text;
            RecordJson.Overwrite(this, json);
            var attrs = m_lstUserAttrib ?? [];
            if (AttrCount > attrs.Length)
            {
                var grown = new int[AttrCount];
                attrs.CopyTo(grown, 0);
                attrs = grown;
            }
            m_lstUserAttrib = attrs;
            CheckRanges();
            InitUUID();
            return false;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Develop.ErrorF("the stored profile could not be read ({0}); starting a new profile, the stored text is kept until it is set aside", e.Message);
            // A half-read record is no profile at all: start clean, keeping only what a new record keeps.
            OnInit();
            uuid = keptUuid;
            adUrl = keptAdUrl;
            _unreadable_text = text;
            InitUUID();
            return true;
        }
    }

    public void InitUUID()
    {
        if (!string.IsNullOrEmpty(uuid))
        {
            return;
        }
        uuid = DeviceInfo.UniqueIdentifier.Replace("-", "", StringComparison.Ordinal);
        Preferences.SetString(OriginUuidKey, uuid);
        Flush();
    }

    private void KeepUnreadableTextAside()
    {
        if (_unreadable_text == null)
        {
            return;
        }
        var key = UnreadableKeyPrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; Preferences.HasKey(key); n++)
        {
            key = UnreadableKeyPrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        Preferences.SetString(key, _unreadable_text);
        _unreadable_text = null;
        UnreadableBackupKey = key;
        Develop.ErrorF("the stored profile that could not be read was copied to the preference key \"{0}\" in {1} before the new profile replaced it", key, Preferences.FilePath);
    }

    private static bool Flush()
    {
        try
        {
            Preferences.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = Preferences.FilePath;
            Develop.ErrorF("the preference store {0} could not be written: {1}", path, e.Message);
            PlayerNotice.Show("save failed", () => NoticeTexts.save_failed.Format(path));
            return false;
        }
    }
}
