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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _output.WriteLine("no DISPLAY: the window test needs a display (CI runs it under Xvfb); nothing was run");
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
