using System.Diagnostics;
using Quill.Data;

namespace Quill.Tests.Data;

/// <summary>
/// The data tool on damaged sketch data: a malformed drawing is skipped and named as FILE:LINE: reason with a count; a
/// class left without drawings, or a broken weight manifest, ends the build with a message naming the file, never with
/// an unhandled error.
/// </summary>
public sealed class MalformedSourceTests : IDisposable
{
    private const string Good = """{"word":"apple","key_id":"1","recognized":true,"drawing":[[[10,20,30],[5,6,7],[0,40,80]]]}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("quill-source-").FullName;

    public MalformedSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "raw"));
        Directory.CreateDirectory(Path.Combine(_folder, "model"));
        File.WriteAllText(Path.Combine(_folder, "model", "class_names.txt"), "apple\npear\n");
        File.WriteAllText(Path.Combine(_folder, "model", "model.json"), """{"weightsManifest": [""");
        File.WriteAllText(Path.Combine(_folder, "model", "group1-shard1of1.bin"), "");
        File.WriteAllLines(Path.Combine(_folder, "raw", "pear.ndjson"), [Good.Replace("apple", "pear"), Good.Replace("apple", "pear")]);
    }

    public void Dispose() => Directory.Delete(_folder, true);

    private string Raw(string cls) => Path.Combine(_folder, "raw", cls + ".ndjson");

    [Fact]
    public void Malformed_drawings_are_skipped_and_named_by_file_and_line()
    {
        File.WriteAllLines(Raw("apple"),
        [
            Good,
            "{ not json",
            "",
            Good.Replace("[10,20,30]", "[10,1e999,30]"),
            Good.Replace("[5,6,7]", "[5,6]"),
            """{"word":"apple","key_id":"9"}""",
            Good.Replace("[[[10,20,30],[5,6,7],[0,40,80]]]", "[[[10,20,30]]]"),
            Good.Replace("[10,20,30]", "[\"ten\",20,30]"),
            Good,
        ]);
        var source = SketchSource.Locate(_folder, out var error) ?? throw new InvalidOperationException(error);
        var problems = new StringWriter();
        var sketches = source.LoadSketches(["apple", "pear"], problems);

        Assert.Equal(4, sketches.Length);
        var lines = problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal([2, 4, 5, 6, 7, 8], lines[..^1].Select(l => int.Parse(l[(Raw("apple").Length + 1)..l.IndexOf(": ", StringComparison.Ordinal)])));
        Assert.All(lines[..^1], l => Assert.StartsWith(Raw("apple") + ":", l));
        Assert.Contains("1e999, which is not a finite number", lines[1]);
        Assert.Contains("2 y", lines[2]);
        Assert.Equal("skipped 6 malformed drawings in 1 files", lines[^1]);
    }

    private static (int exit, string stderr) RunTool(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quill.Data.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        _ = stdout.Result;
        return (process.ExitCode, stderr);
    }

    [Fact]
    public void A_class_without_a_readable_drawing_or_a_broken_manifest_ends_the_build_with_the_file_named()
    {
        var output = Path.Combine(_folder, "out");
        File.WriteAllLines(Raw("apple"), ["{ not json", "[1,2,3]"]);
        var (exit, stderr) = RunTool("build", "--source", _folder, "--out", output);
        Assert.Equal(1, exit);
        Assert.Contains(Raw("apple") + ":1: ", stderr);
        Assert.Contains(Raw("apple") + ": no readable drawing", stderr);
        Assert.DoesNotContain("Unhandled", stderr);

        File.WriteAllLines(Raw("apple"), [Good]);
        (exit, stderr) = RunTool("build", "--source", _folder, "--out", output);
        Assert.Equal(1, exit);
        Assert.Contains(Path.Combine(_folder, "model", "model.json") + ":1: not valid JSON", stderr);
        Assert.DoesNotContain("Unhandled", stderr);
    }
}
