using System.Diagnostics;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Tests.Support;

namespace Quill.Tests.Desktop;

/// <summary>
/// The game's program started the ways a hostile machine starts it: bad options, a second copy on the same data
/// folder, a named pipe where the preferences should be. Each start ends on time, with a message and an exit code,
/// and the log file says what happened.
/// </summary>
public sealed class HostileStartTests : TestWorld
{
    private Dictionary<string, string?> Env(string? dataFolder = null) => new() { ["QUILL_DATA_DIR"] = dataFolder ?? DataFolder };

    /// <summary>The start-up without a window, and a short run in the window when there is a display (CI has one).</summary>
    public static TheoryData<string> Starts => TestWindow.HasDisplay
        ? new() { "headless", "window" }
        : new() { "headless" };

    private static string[] StartArgs(string start) => start == "headless" ? ["--headless"] : ["--no-audio", "--run-seconds", "3"];

    [Theory]
    [InlineData(64, "--size takes WIDTHxHEIGHT", "--size", "100000x100000")]
    [InlineData(64, "--size takes WIDTHxHEIGHT", "--size", "2147483647x2147483647")]
    [InlineData(64, "--headless takes no other option", "--headless", "--bogus")]
    [InlineData(66, "--script: there is no file", "--script", "/nonexistent/quill-script.txt")]
    public void A_bad_command_line_ends_with_a_message_and_a_code(int code, string message, params string[] args)
    {
        var (exit, _, stderr) = GameProcess.Run(Env(), TimeSpan.FromSeconds(60), args);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    [Fact]
    public void A_screenshot_folder_that_cannot_be_written_ends_with_a_message()
    {
        var file = Path.Combine(DataFolder, "not-a-folder");
        File.WriteAllText(file, "");
        var (exit, _, stderr) = GameProcess.Run(Env(), TimeSpan.FromSeconds(60), "--shot", "1", "--shots-dir", Path.Combine(file, "shots"));
        Assert.Equal(66, exit);
        Assert.Contains("--shots-dir: the folder", stderr);
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_named_pipe_for_the_preferences_does_not_hold_up_start_up(string start)
    {
        Process.Start("mkfifo", Path.Combine(DataFolder, Preferences.FileName)).WaitForExit();
        var clock = Stopwatch.StartNew();
        var (exit, stdout, stderr) = GameProcess.Run(Env(), TimeSpan.FromSeconds(60), StartArgs(start));
        Assert.True(exit == 0, stdout + stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"start-up took {clock.Elapsed}");
        var log = File.ReadAllText(Path.Combine(DataFolder, "quill.log"));
        Assert.Contains("is not a plain file", log);
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_data_folder_that_is_a_file_sends_the_log_elsewhere_and_says_why(string start)
    {
        var file = Path.Combine(DataFolder, "quill-data");
        File.WriteAllText(file, "keep me");
        var (exit, stdout, stderr) = GameProcess.Run(Env(file), TimeSpan.FromSeconds(60), StartArgs(start));
        Assert.True(exit == 0, stdout + stderr);
        Assert.Equal("keep me", File.ReadAllText(file));
        var logLine = stderr.Split('\n').First(l => l.Contains("(log file ", StringComparison.Ordinal));
        var logFile = logLine[(logLine.IndexOf("(log file ", StringComparison.Ordinal) + 10)..].TrimEnd(')', '\r');
        Assert.Contains($"{file} is a file, not a folder", File.ReadAllText(logFile));
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_second_copy_on_the_same_data_folder_saves_nothing_and_the_first_keeps_every_coin(string start)
    {
        // this test process is the first copy: it holds the folder and has saved two coins
        Assert.Equal(DataFolderTrouble.None, DataFolderGuard.Claim(DataFolder));
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        UserInfo.Instance.AddInt(UserAttrib.Gold, 2);
        UserInfo.Instance.UserName = "Ada";
        var prefs = Path.Combine(DataFolder, Preferences.FileName);
        var saved = File.ReadAllBytes(prefs);

        var (exit, stdout, stderr) = GameProcess.Run(Env(), TimeSpan.FromSeconds(60), StartArgs(start));
        Assert.True(exit == 0, stdout + stderr);
        Assert.Contains("another copy of Quill is running on " + DataFolder, stderr);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Contains("another copy of Quill", File.ReadAllText(Path.Combine(DataFolder, "quill.log")));

        UserInfo.Instance.AddInt(UserAttrib.Gold, 3);
        DataFolderGuard.Release();
        NextRun();
        UserInfo.Instance.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        Assert.Equal(5, UserInfo.Instance.GetInt(UserAttrib.Gold));
    }
}
