namespace Quill.Tests.Support;

/// <summary>The repository the tests were built from (where Quill.slnx is), for tests that read its source files.</summary>
public static class RepositoryFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quill.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"Quill.slnx not found above {AppContext.BaseDirectory}");
    }
}
