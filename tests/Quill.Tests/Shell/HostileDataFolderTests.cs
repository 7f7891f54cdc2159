using System.Diagnostics;
using System.Security.Cryptography;
using Quill.Engine.Storage;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Screens;
using Quill.Services;
using Quill.Shell;
using Xunit.Abstractions;

namespace Quill.Tests.Shell;

/// <summary>
/// Start-up on a data folder that cannot hold the profile: the game reaches its first screen, tells the player (in
/// their language) that nothing is saved and why, plays on with the profile in memory, and leaves every file that is
/// there as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileDataFolderTests : TestWorld
{
    private readonly ITestOutputHelper _output;

    public HostileDataFolderTests(ITestOutputHelper output)
    {
        _output = output;
        PluginMain.ResetStatics();
        var streaming = Path.Combine(Path.GetTempPath(), "quill-test-streaming-" + Environment.ProcessId);
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, AllChannelConfig.ChannelTxtName), ((int)Channel.GooglePlay).ToString());
        Host.ContentFolder = streaming;
        AllChannelConfig.ForgetChannel();
    }

    public override void Dispose()
    {
        AllChannelConfig.ForgetChannel();
        PluginMain.ResetStatics();
        foreach (var dir in Directory.GetDirectories(DataFolder, "*", SearchOption.AllDirectories).Prepend(DataFolder))
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        base.Dispose();
    }

    /// <summary>A returning player with two coins, saved in <paramref name="folder"/> by an earlier run.</summary>
    private void SaveReturningPlayer(string folder)
    {
        Preferences.Unload(folder);
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 2);
        UserInfo.Instance.UserName = "Ada";
        UserInfo.Instance.CleanUp();
        NextRun();
    }

    private static Dictionary<string, string> Snapshot(string path)
    {
        if (File.Exists(path))
        {
            return new() { [path] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) };
        }
        return Directory.GetFileSystemEntries(path, "*", SearchOption.AllDirectories)
            .Where(File.Exists)
            .Where(f => !f.EndsWith(DataFolderGuard.LockFileName, StringComparison.Ordinal))
            .ToDictionary(f => f, f => RegularFile.Is(f) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))) : "not a plain file");
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "folder is a file", "is a file, not a folder" },
        { "preferences are a folder", "cannot be read" },
        { "preferences are a named pipe", "cannot be read" },
        { "folder is read-only", "nothing can be written" },
        { "another copy holds the folder", "another copy of Quill" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unusable_data_folder_is_told_to_the_player_and_left_as_it_was(string damage, string told)
    {
        var folder = DataFolder;
        FileStream? otherCopy = null;
        SaveReturningPlayer(DataFolder);
        var prefs = Path.Combine(DataFolder, Preferences.FileName);
        switch (damage)
        {
            case "folder is a file":
                folder = Path.Combine(DataFolder, "quill-data");
                File.WriteAllText(folder, "a file where the data folder should be");
                break;
            case "preferences are a folder":
                File.Move(prefs, prefs + ".kept");
                Directory.CreateDirectory(prefs);
                break;
            case "preferences are a named pipe":
                File.Move(prefs, prefs + ".kept");
                Process.Start("mkfifo", prefs).WaitForExit();
                break;
            case "folder is read-only":
                File.SetUnixFileMode(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                if (Environment.IsPrivilegedProcess)
                {
                    _output.WriteLine("running as root, whom file modes do not stop: the read-only case needs an ordinary user");
                    return;
                }
                break;
            case "another copy holds the folder":
                otherCopy = new FileStream(Path.Combine(DataFolder, DataFolderGuard.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                break;
        }
        using var _ = otherCopy;
        var before = Snapshot(folder);
        DataPaths.Override(folder);
        Preferences.Unload(folder);
        Assert.NotEqual(DataFolderTrouble.None, DataFolderGuard.Claim(folder));

        var main = GameBootstrap.CreateFirstScene();
        Assert.True(Host.RunUntil(() => main.StartupDone, 600), "start-up did not finish");
        Host.Step(2);
        var notice = Assert.Single(PlayerNotice.Shown);
        Assert.Contains(told, notice);
        Assert.Contains(folder, notice);
        Assert.True(AlertDialog.Current.IsShowing);
        Assert.Equal(notice, AlertDialog.Current.ShownText);
        Assert.Contains(Errors, e => e.Contains(folder, StringComparison.Ordinal));

        // the game plays on: coins are earned and "saved", and nothing on disk changes
        UserInfo.Instance.AddInt(UserAttrib.Gold, 5);
        UserInfo.Instance.SaveAll();
        Preferences.Save();
        Assert.Equal(before, Snapshot(folder));
    }

    [Fact]
    public void The_notice_is_in_the_players_language()
    {
        File.WriteAllText(Path.Combine(DataFolder, "quill-data"), "");
        var folder = Path.Combine(DataFolder, "quill-data");
        DataPaths.Override(folder);
        Preferences.Unload(folder);
        Host.SystemLanguage = "zh-TW";
        DataFolderGuard.Claim(folder);
        var main = GameBootstrap.CreateFirstScene();
        Assert.True(Host.RunUntil(() => main.StartupDone, 600));
        Host.Step(2);
        Assert.StartsWith("無法儲存進度：", Assert.Single(PlayerNotice.Shown));
    }

    [Fact]
    public void A_usable_folder_is_claimed_and_a_second_claim_is_refused()
    {
        Assert.Equal(DataFolderTrouble.None, DataFolderGuard.Claim(DataFolder));
        Assert.Null(Preferences.MemoryOnlyReason);
        var lockPath = Path.Combine(DataFolder, DataFolderGuard.LockFileName);
        Assert.Throws<IOException>(() => new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        DataFolderGuard.Release();
        new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    [Fact]
    public void A_save_that_fails_is_told_to_the_player_once()
    {
        SaveReturningPlayer(DataFolder);
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        ScreensModule.Install();
        // the disk fills up: the temporary file of the next save cannot be written
        var temp = Path.Combine(DataFolder, Preferences.FileName + ".tmp");
        Directory.CreateDirectory(temp);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 3);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 3);
        Host.Step(2);
        var notice = Assert.Single(PlayerNotice.Shown);
        Assert.Contains("could not be saved", notice);
        Assert.Contains(Preferences.FilePath, notice);
        Directory.Delete(temp);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 1);
        NextRun();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        Assert.Equal(9, UserInfo.Instance.GetInt(UserAttrib.Gold));
    }
}
