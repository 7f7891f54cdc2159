using Quill.Desktop.Audio;
using Quill.Desktop.Rendering;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.UI;
using Quill.Localisation;
using Quill.Shell;

namespace Quill.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Develop.Error("the game stopped on an unexpected error: " + e.ExceptionObject);
        DesktopOptions options;
        try
        {
            args = LanguageDetect.Override(args);
            if (args.Contains("--version"))
            {
                Console.WriteLine("Quill " + BuildVersion.Text);
                return 0;
            }
            if (args.Length == 2 && args[0] == "--make-promo-clips")
            {
                return PromoClips.Make(Path.Combine(AppContext.BaseDirectory, "data"), args[1]);
            }
            if (args.Contains("--headless"))
            {
                var script = Array.IndexOf(args, "--script");
                var others = args.Where((a, i) => a != "--headless" && (script < 0 || (i != script && i != script + 1))).ToList();
                if (others.Count > 0 || (script >= 0 && script + 1 >= args.Length))
                {
                    throw new ArgumentException("--headless takes no other option but --language and --script FILE (" + string.Join(" ", others) + ")");
                }
                GameBootstrap.PrepareDataFolder();
                Develop.Log(BuildVersion.StartLine("Quill"));
                return script >= 0 ? GameBootstrap.RunHeadlessScript(args[script + 1]) : GameBootstrap.RunHeadless();
            }
            options = DesktopOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("quill: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.FileProblem() is { } fileProblem)
        {
            Console.Error.WriteLine("quill: " + fileProblem);
            return 66;
        }
        GameBootstrap.PrepareDataFolder();
        Develop.Log(BuildVersion.StartLine("Quill"));
        foreach (var font in DesktopHost.FontFiles)
        {
            if (FontFileCheck.Problem(font) is { } fontProblem)
            {
                return Fail(66, fontProblem + "; the game cannot show its texts without it. Reinstall the game.");
            }
        }
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            return Fail(2, "cannot open the game window: " + problem);
        }
        // A backend named wrongly is told before the window opens; the backend then starts (or is found) on another
        // thread while the window opens, so the first frame comes sooner.
        var named = options.Backend ?? Environment.GetEnvironmentVariable(Profile.BackendSettings.EnvironmentVariable);
        if (named != "none" && named != "own" && !string.IsNullOrWhiteSpace(named))
        {
            try
            {
                DesktopBackend.RemoteUri(named.Trim());
            }
            catch (ArgumentException e)
            {
                return Fail(64, e.Message);
            }
        }
        var startingBackend = Task.Run(() => DesktopBackend.StartAsync(options));
        DesktopHost host;
        try
        {
            host = new DesktopHost(options);
        }
        catch (WindowStartException e)
        {
            StopWhenStarted(startingBackend);
            return Fail(2, "cannot open the game window: " + e.Message);
        }
        using var _ = host;
        DesktopBackend backend;
        try
        {
            backend = startingBackend.GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            return Fail(64, e.Message);
        }
        using var stopBackend = new BackendStopper(backend);
        if (backend.HostedAddress is { } hosted)
        {
            host.SetTitle("Quill · rooms for the local network at " + hosted);
        }
        DesktopComposition.Compose(host, options);
        if (options.PenPictures != null)
        {
            PicturePainter.PaintAll(options.PenPictures);
            return 0;
        }
        if (options.DrawTest)
        {
            GameLauncher.StartDrawTest(host, options);
        }
        else if (options.Template == null)
        {
            GameLauncher.Start(host, options);
        }
        else
        {
            UIRoot.EnsureCanvases();
            var parent = Engine.Scene.SceneObject.FindByPath("/" + UIRoot.MainCanvasName);
            if (Template.InstantiateByName(options.Template, parent) == null)
            {
                Console.Error.WriteLine($"quill: no template {options.Template}");
                return 66;
            }
        }
        host.Moments.Reach("start", 0);
        host.Run();
        return 0;
    }

    /// <summary>Stops a backend that was starting for a window that could not open.</summary>
    private static void StopWhenStarted(Task<DesktopBackend> starting)
    {
        try
        {
            new BackendStopper(starting.GetAwaiter().GetResult()).Dispose();
        }
        catch (ArgumentException)
        {
        }
    }

    /// <summary>Ends a start that cannot go on: the reason on the console and in the log file, and an exit code.</summary>
    private static int Fail(int code, string message)
    {
        var console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        Develop.Error(message);
        EngineLog.ConsoleEnabled = console;
        Console.Error.WriteLine("quill: " + message);
        if (EngineLog.FilePath is { } log)
        {
            Console.Error.WriteLine("quill: the log is in " + log);
        }
        return code;
    }
}

/// <summary>Stops the game's own backend when the program ends, finishing the replies in flight.</summary>
internal sealed class BackendStopper(DesktopBackend backend) : IDisposable
{
    public void Dispose() => backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
