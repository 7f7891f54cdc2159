using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Shell;
using Quill.Tests.Support;

namespace Quill.Tests.Round;

/// <summary>
/// A fresh headless world for round tests: empty scene, clocks at zero, singletons and the event bus made anew, a
/// temporary resource folder searched before the game's assets, and every log line captured.
/// </summary>
public abstract class RoundWorld : EngineTestBase
{
    protected RoundWorld()
    {
        LogicEvent.Create(LogicEventId.Count);
        Fixtures = Path.Combine(DataFolder, "fixtures");
        Directory.CreateDirectory(Fixtures);
        GameResources.SetRoots(Fixtures, Path.Combine(AppContext.BaseDirectory, "assets"));
        Host.DeviceId = "round-test-device";
        RandomSource.InitState(1234);
    }

    /// <summary>Loads a fresh profile with a name, at <paramref name="level"/>.</summary>
    protected static UserInfo LoadProfile(int level = 1, string name = "Tester")
    {
        var info = UserInfo.Instance;
        info.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        info.UserName = name;
        info.SetInt(UserAttrib.Level, level);
        return info;
    }

    /// <summary>A folder searched first for resources (dataset files, configuration assets).</summary>
    protected string Fixtures { get; }
}
