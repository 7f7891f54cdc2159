using Quill.Data;

namespace Quill.Tests.Data;

[Collection(SharedStatics.Name)]
public sealed class BuildCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quill-source-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Without_the_sketch_data_the_message_names_the_folder_and_what_belongs_in_it()
    {
        var missing = Path.Combine(_folder, "nowhere");
        var source = SketchSource.Locate(missing, out var error);
        Assert.Null(source);
        Assert.Contains(missing, error);
        Assert.Contains("raw/", error);
        Assert.Contains("model/model.json", error);
        Assert.Contains(SketchSource.EnvironmentVariable, error);

        var stderr = new StringWriter();
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.NotEqual(0, BuildCommand.Run(new CommandLine(["--source", missing, "--out", _folder], new HashSet<string>()), TextWriter.Null));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(missing, stderr.ToString());
    }

    [Fact]
    public void The_stamp_changes_when_an_input_changes()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "raw"));
        Directory.CreateDirectory(Path.Combine(_folder, "model"));
        File.WriteAllText(Path.Combine(_folder, "raw", "apple.ndjson"), "{}");
        foreach (var f in SketchSource.ModelFiles)
        {
            File.WriteAllText(Path.Combine(_folder, "model", f), "apple\n");
        }
        var source = SketchSource.Locate(_folder, out _)!;
        var options = new DecodingFitter.Options();
        var first = BuildCommand.Stamp(source, ["apple"], options);
        Assert.Equal(first, BuildCommand.Stamp(source, ["apple"], options));

        File.AppendAllText(Path.Combine(_folder, "raw", "apple.ndjson"), "\n");
        Assert.NotEqual(first, BuildCommand.Stamp(source, ["apple"], options));
        Assert.NotEqual(BuildCommand.Stamp(source, ["apple"], options), BuildCommand.Stamp(source, ["apple"], options with { Seed = 2 }));
    }

    [Fact]
    public void The_build_beside_the_tests_wrote_a_dataset_file_per_class()
    {
        var folder = Path.Combine(SketchData.DataFolder, "ConfigBinary");
        foreach (var name in SketchData.ClassNames)
        {
            Assert.True(File.Exists(Path.Combine(folder, name + ".bytes")), name);
        }
    }
}
