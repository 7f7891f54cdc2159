using Quill.Desktop.Audio;
using Quill.Desktop.Rendering;
using Quill.Engine.Audio;
using Quill.Engine.Hosting;
using Quill.Engine.Net;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Screens;

namespace Quill.Desktop;

/// <summary>
/// Where the desktop game is put together: the window's host gets every platform port the game reaches through
/// it, once, before the first frame. The game's own wiring between its layers is done by the screens when they
/// are installed (<see cref="ScreensModule"/>).
/// </summary>
public static class DesktopComposition
{
    public static void Compose(DesktopHost host, DesktopOptions options)
    {
        host.Clock = new SystemClock();
        host.Opener = new DesktopOpener();
        host.Clipboard = new Clipboard();
        host.WindowDriver = X11WindowDriver.ForThisDisplay();
        host.SetService<ITextMeasurer>(host.Font);
        host.SetService<ISheetRenderer>(new SheetRenderer(host.Renderer));
        host.SetService<ISharePlatform>(new DesktopSharePlatform(host.Clipboard.Copy));
        host.SetService(HttpService.SharedClient);
        if (!options.NoAudio && options.PenPictures == null)
        {
            var device = RaylibAudioDevice.Open();
            host.Audio = device as IDisposable;
            host.SetService<IAudioDevice>(device);
        }
    }
}
