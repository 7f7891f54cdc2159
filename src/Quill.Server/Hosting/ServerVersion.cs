using System.Reflection;

namespace Quill.Server.Hosting;

/// <summary>The server's release number and the commit it was built from, as the build stamped them.</summary>
public static class ServerVersion
{
    /// <summary>"1.0.0 (cfd84dc7319f)", or just the number when the build knew no commit.</summary>
    public static string Text { get; } = Describe(
        typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");

    private static string Describe(string informational)
    {
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : $"{informational[..plus]} ({informational[(plus + 1)..Math.Min(informational.Length, plus + 13)]})";
    }
}
