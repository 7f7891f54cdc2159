using System.Reflection;

namespace Quill.Engine.Platform;

/// <summary>The program's release number and the commit it was built from, as the build stamped them.</summary>
public static class BuildVersion
{
    /// <summary>"1.0.0 (cfd84dc7319f)", or just the number when the build knew no commit.</summary>
    public static string Text => Describe(InformationalVersion(Assembly.GetEntryAssembly() ?? typeof(BuildVersion).Assembly));

    /// <summary>"Quill 1.0.0 (cfd84dc7319f), Linux X64, .NET 10.0.12": the line programs print and log at start.</summary>
    public static string StartLine(string program) =>
        $"{program} {Text}, {DeviceInfo.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}";

    /// <summary>"1.0.0+cfd84dc7319fe8df…" → "1.0.0 (cfd84dc7319f)".</summary>
    public static string Describe(string informational)
    {
        var plus = informational.IndexOf('+');
        if (plus < 0)
        {
            return informational;
        }
        var commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({(commit.Length > 12 ? commit[..12] : commit)})";
    }

    private static string InformationalVersion(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
