using Quill.Desktop.Audio;
using Quill.Engine.Core;
using Quill.Engine.Logging;
using Quill.Engine.Resources;
using Quill.Localisation;
using Quill.Shell;
using Quill.Shell.UI;

namespace Quill.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            args = LanguageDetect.Override(args);
            if (args.Contains("--headless"))
            {
                var script = Array.IndexOf(args, "--script");
                return script >= 0 && script + 1 < args.Length ? GameBootstrap.RunHeadlessScript(args[script + 1]) : GameBootstrap.RunHeadless();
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
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine("quill: cannot open the game window: " + problem);
            return 2;
        }
        using var window = new GameWindow(options);
        if (options.PenPictures != null)
        {
            PicturePainter.PaintAll(options.PenPictures);
            return 0;
        }
        using var audio = options.NoAudio ? null : RaylibAudioDevice.Open() as IDisposable;
        if (audio is Shell.Audio.IAudioDevice device)
        {
            Shell.Audio.AudioBackend.Device = device;
        }
        EngineState.Start();
        if (options.Template == null)
        {
            GameLauncher.Start(window, options);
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
        window.Moments.Reach("start", 0);
        return window.Run();
    }
}
