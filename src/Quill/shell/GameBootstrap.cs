using Quill.Engine.Core;
using Quill.Engine.Hosting;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Engine.UI;
using Quill.Localisation;

namespace Quill.Shell;

/// <summary>The first scene of the game (canvases, event system, the hub) and a run without a window.</summary>
public static class GameBootstrap
{
    /// <summary>Makes "/Canvas", "/CanvasMain", "/EventSystem" and the hub object "Main", whose hub starts the game.</summary>
    public static Main CreateFirstScene()
    {
        UIRoot.EnsureCanvases();
        UIRoot.EnsureEventSystem();
        var obj = new SceneObject("Main");
        obj.MarkSurvivesSceneChange();
        return obj.AddComponent<Main>();
    }

    /// <summary>
    /// Claims the data folder for this process and opens the log file in it. When the folder cannot be used the log goes
    /// to the temporary folder instead, and the console says where. Returns the log file, or null without one.
    /// </summary>
    public static string? PrepareDataFolder()
    {
        var trouble = DataFolderGuard.Claim();
        var folder = trouble is DataFolderTrouble.None or DataFolderTrouble.InUse or DataFolderTrouble.PreferencesUnreadable
            ? DataPaths.Folder
            : Path.Combine(Path.GetTempPath(), "quill-log-" + Environment.UserName);
        if (!EngineLog.OpenFile(folder))
        {
            return null;
        }
        if (trouble != DataFolderTrouble.None)
        {
            Develop.Error($"data folder {DataPaths.Folder}: {DataFolderGuard.Problem}; this run saves nothing (log file {EngineLog.FilePath})");
        }
        return EngineLog.FilePath;
    }

    /// <summary>When nothing can be saved in this run, tells the player why, in their language.</summary>
    public static void TellIfNotSaving()
    {
        var folder = DataFolderGuard.Folder.Length > 0 ? DataFolderGuard.Folder : DataPaths.Folder;
        MultiLanguageInfo? reason = DataFolderGuard.Trouble switch
        {
            DataFolderTrouble.NotAFolder => NoticeTexts.folder_is_file,
            DataFolderTrouble.CannotCreate => NoticeTexts.folder_cannot_be_made,
            DataFolderTrouble.ReadOnly => NoticeTexts.folder_read_only,
            DataFolderTrouble.InUse => NoticeTexts.folder_in_use,
            DataFolderTrouble.PreferencesUnreadable => NoticeTexts.settings_unreadable,
            _ => Preferences.MemoryOnlyReason != null ? NoticeTexts.settings_unreadable : null,
        };
        if (reason is { } r)
        {
            PlayerNotice.Show("not saving", () => NoticeTexts.not_saving.Format(r.Format(folder)));
        }
    }

    /// <summary>A host without a window that runs as the game does: the machine's clock, the classifier on its thread.</summary>
    private static HeadlessHost RealTimeHeadlessHost() => new(workersOnThreads: true) { Clock = new SystemClock() };

    /// <summary>
    /// Runs the start-up sequence without a window, on the real clock, and reports each step. Ends when the first screen
    /// has been opened (or failed to open), or after <paramref name="timeoutSeconds"/>. Exit code 0 when start-up
    /// reached the step that opens the main menu or the first-run notice.
    /// </summary>
    public static int RunHeadless(float timeoutSeconds = 10f)
    {
        EngineLog.MinimumLevel = LogLevel.Log;
        using var host = RealTimeHeadlessHost();
        PluginMain.StartupStepReached += step => Console.WriteLine("start-up step: " + step);
        Console.WriteLine("Quill is running headless (no window): start-up sequence only.");
        var main = CreateFirstScene();
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        host.Run(() => main.StartupDone || DateTime.UtcNow > deadline);
        var reached = PluginMain.StartupStep is "open main menu" or "open notice";
        Console.WriteLine(reached
            ? $"reached the step that opens the first screen ({PluginMain.StartupStep}) after {PluginMain.StartupMilliseconds:F0} ms"
            : $"start-up stopped at: {PluginMain.StartupStep}");
        return reached ? 0 : 1;
    }

    /// <summary>
    /// Runs the whole game without a window, on the real clock, playing a script of player actions (see
    /// <see cref="Screens.ScriptedActions"/>) until it ends; exit code 0 when every command of it passed.
    /// </summary>
    public static int RunHeadlessScript(string scriptPath, float timeoutSeconds = 600f)
    {
        using var host = RealTimeHeadlessHost();
        Console.WriteLine("Quill is running headless (no window): " + scriptPath);
        CreateFirstScene();
        var script = Screens.ScriptedActions.Run(scriptPath, moment => Console.WriteLine("moment: " + moment));
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        host.Run(() => script.Passed != null || DateTime.UtcNow > deadline);
        if (script.Passed == null)
        {
            Console.WriteLine($"script failed: not finished within {timeoutSeconds} s");
        }
        return script.Passed == true ? 0 : 1;
    }
}
