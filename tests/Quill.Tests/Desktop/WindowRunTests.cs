using Quill.Tests.Support;
using Xunit.Abstractions;

namespace Quill.Tests.Desktop;

/// <summary>
/// The game in a real window: a scripted time-limited game in demonstration mode runs to its end, the robots and the
/// human player score, and a screenshot shows the prompt words and strokes. Needs a display (CI runs the tests
/// under Xvfb); without one the test says so and does nothing.
/// </summary>
public sealed class WindowRunTests
{
    private readonly ITestOutputHelper _output;

    public WindowRunTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2()
    {
        var (exit, _, stderr) = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(30));
        Assert.Equal(2, exit);
        Assert.Contains("no graphical display", stderr);
    }

    [Fact]
    public void A_scripted_game_in_the_window_reaches_its_end_with_everyone_scoring()
    {
        if (TestWindow.Unavailable(_output))
        {
            return;
        }
        var shots = Directory.CreateTempSubdirectory("quill-shots-").FullName;
        try
        {
            var (exit, stdout, stderr) = GameProcess.Run(new Dictionary<string, string?> { ["QUILL_DATA_DIR"] = Path.Combine(shots, "data") }, TimeSpan.FromMinutes(5),
                "--play", "time", "--demo", "--no-audio", "--until", "results", "--size", "540x960",
                "--shot", "human_right+0.1", "--shots-dir", shots, "--stats", Path.Combine(shots, "stats.json"));
            _output.WriteLine(stdout);
            Assert.True(exit == 0, $"exit {exit}: {stderr}");
            var scores = stdout.Split('\n').Where(l => l.StartsWith("score: ", StringComparison.Ordinal))
                .Select(l => l.Split(' ')).Select(p => (kind: p[1], score: int.Parse(p[^1].Trim(), System.Globalization.CultureInfo.InvariantCulture))).ToList();
            Assert.Equal(3, scores.Count);
            Assert.True(scores.Single(s => s.kind == "human").score > 0, stdout);
            Assert.True(scores.Where(s => s.kind == "robot").Sum(s => s.score) > 0, stdout);

            _output.WriteLine(File.ReadAllText(Path.Combine(shots, "stats.json")));
            var shot = Directory.GetFiles(shots, "*.png").Single();
            var png = PngPixels.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // prompt words: dark text on the white prompt card at the top
            Assert.True(CountDark(png, 20, 40, 520, 125) > 200, "no prompt words on the prompt card");
            // strokes on the human player's card (its drawing area, below its header), just after it was recognised
            Assert.True(CountDark(png, 30, 490, 510, 740) > 150, "no strokes on the player's card");
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    private static string ScriptPath(string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tests", "Quill.Tests", "Screens", "Scripts", name);
    }

    /// <summary>Starts the game on a script; returns the process and its output lines as they come.</summary>
    private static (System.Diagnostics.Process process, List<string> lines) Start(string data, params string[] args)
    {
        var process = GameProcess.Start(new Dictionary<string, string?> { ["QUILL_DATA_DIR"] = data }, args);
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, lines);
    }

    private static bool Saw(List<string> lines, string text)
    {
        lock (lines)
        {
            return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    private static string Text(List<string> lines)
    {
        lock (lines)
        {
            return string.Join('\n', lines);
        }
    }

    [Fact]
    public void Real_key_bursts_reach_the_name_field_settings_survive_a_kill_and_the_close_request_quits()
    {
        if (TestWindow.Unavailable(_output))
        {
            return;
        }
        var data = Directory.CreateTempSubdirectory("quill-keys-").FullName;
        try
        {
            var (first, firstLines) = Start(data, "--no-audio", "--language", "en", "--size", "540x960", "--script", ScriptPath("keyboard_first.txt"));
            using (first)
            {
                var deadline = DateTime.UtcNow.AddMinutes(2);
                while (!Saw(firstLines, "script: moment sound_off") && !Saw(firstLines, "script failed") && !first.HasExited && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(100);
                }
                // no clean exit: whatever is not saved by now is lost
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
                _output.WriteLine(Text(firstLines));
                Assert.True(Saw(firstLines, "script: moment sound_off"), "the first run did not reach the switched-off sound");
            }

            var (again, againLines) = Start(data, "--no-audio", "--language", "en", "--size", "540x960", "--script", ScriptPath("keyboard_again.txt"));
            using (again)
            {
                var exited = again.WaitForExit(120_000);
                if (!exited)
                {
                    again.Kill(entireProcessTree: true);
                }
                again.WaitForExit();
                _output.WriteLine(Text(againLines));
                Assert.False(Saw(againLines, "script failed"), Text(againLines));
                Assert.True(exited, "the close request did not end the game");
                Assert.True(Saw(againLines, "script: close"));
                Assert.Equal(0, again.ExitCode);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static int CountDark(PngPixels png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = png.At(x, y);
                if (r + g + b < 300)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
