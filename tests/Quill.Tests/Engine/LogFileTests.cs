using Quill.Engine.Logging;

namespace Quill.Tests.Engine;

public sealed class LogFileTests : TestWorld
{
    public override void Dispose()
    {
        EngineLog.CloseFile();
        base.Dispose();
    }

    [Fact]
    public void The_log_file_rolls_over_and_never_holds_more_than_its_files()
    {
        Assert.True(EngineLog.OpenFile(DataFolder));
        EngineLog.MinimumLevel = LogLevel.Error;
        var line = new string('x', 1000);
        for (var i = 0; i < 4 * EngineLog.MaxFileBytes / 1000; i++)
        {
            EngineLog.Error($"{i} {line}");
        }
        EngineLog.Error("the last line");
        EngineLog.CloseFile();
        EngineLog.MinimumLevel = LogLevel.Log;
        var files = Directory.GetFiles(DataFolder, "quill.log*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "quill.log", "quill.log.1", "quill.log.2" }, files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(DataFolder, f!)).Length, 1, EngineLog.MaxFileBytes + 2000));
        Assert.EndsWith("the last line\n", File.ReadAllText(Path.Combine(DataFolder, "quill.log")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console()
    {
        var file = Path.Combine(DataFolder, "a-file");
        File.WriteAllText(file, "");
        Assert.False(EngineLog.OpenFile(Path.Combine(file, "logs")));
        Assert.Null(EngineLog.FilePath);
        EngineLog.Error("still logged");
        Assert.Contains("still logged", Errors);
    }
}
