using System.Diagnostics;

namespace Quill.Tests.Support;

/// <summary>The desktop game as a process of its own, as a player starts it.</summary>
public static class GameProcess
{
    /// <summary>The built desktop program beside the tests' build, or null.</summary>
    public static string? DesktopDll()
    {
        // tests/Quill.Tests/bin/<Configuration>/net10.0 -> src/Quill.Desktop/bin/<Configuration>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent!.Name;
        var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Quill.Desktop", "bin", configuration, here.Name, "Quill.Desktop.dll");
        return File.Exists(dll) ? dll : null;
    }

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="environment"/> values of null remove a variable.</summary>
    public static Process Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dll = DesktopDll() ?? throw new InvalidOperationException("build the solution first (Quill.Desktop is missing)");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        ChildEnvironment.Apply(info);
        info.ArgumentList.Add(dll);
        if (!args.Contains("--headless") && !args.Contains("--backend"))
        {
            // Each game under test has its own backend on free ports, never one that another run shares.
            info.ArgumentList.Add("--backend");
            info.ArgumentList.Add("own");
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (key, value) in environment)
        {
            if (value == null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }
        return Process.Start(info)!;
    }

    /// <summary>Runs the game to its end: exit code, standard output and standard error.</summary>
    public static (int exit, string stdout, string stderr) Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        using var process = Start(environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish in {timeout}: {string.Join(" ", args)}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
