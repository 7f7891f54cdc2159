using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Localisation;
using Quill.Profile;
using Quill.Shell;
using Quill.Tests.Support;

namespace Quill.Tests.Profile;

/// <summary>
/// A fresh headless world with a temporary data folder and captured log lines; <see cref="NextRun"/> ends the run
/// and starts another on the same folder, as a new process would.
/// </summary>
public abstract class ProfileWorld : EngineTestBase
{
    public const string DeviceId = "test-device-0001";

    protected static UserInfo User => UserInfo.Instance;

    /// <summary>Loads the game's profile as start-up does.</summary>
    protected static UserInfo LoadProfile()
    {
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        return UserInfo.Instance;
    }

    /// <summary>The preference file as a later run would read it.</summary>
    protected string StoredString(string key)
    {
        Preferences.Unload(DataFolder);
        return Preferences.GetString(key);
    }
}
