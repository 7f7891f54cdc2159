using Quill.Engine.Core;
using Quill.Engine.Logging;

namespace Quill.Shell;

/// <summary>
/// Where a press of Escape goes: to the handlers in order (lowest <c>order</c> first) until one takes it. Handlers
/// for what lies on top (an open debug panel, a paused or running game) come before the general ones (close a dialog,
/// go back a screen, ask whether to quit). Run once per frame by <see cref="EscapeKeyRouter"/>.
/// </summary>
public static class EscapeKey
{
    public const int DebugPanelOrder = -100;
    public const int GameOrder = 0;
    public const int ScreensOrder = 100;

    private static readonly List<(int order, Func<bool> handler)> s_handlers = new();

    static EscapeKey() => EngineState.Resetting += s_handlers.Clear;

    /// <summary>Adds <paramref name="handler"/>; it returns true when it took the press. Handlers of equal order run in the order added.</summary>
    public static void Add(int order, Func<bool> handler)
    {
        var i = 0;
        while (i < s_handlers.Count && s_handlers[i].order <= order)
        {
            i++;
        }
        s_handlers.Insert(i, (order, handler));
    }

    public static void Remove(Func<bool> handler) => s_handlers.RemoveAll(h => h.handler == handler);

    /// <summary>Offers one press to the handlers; true when one took it.</summary>
    public static bool Dispatch()
    {
        foreach (var (_, handler) in s_handlers.ToArray())
        {
            try
            {
                if (handler())
                {
                    return true;
                }
            }
            catch (Exception e)
            {
                Develop.Exception(e);
                return true;
            }
        }
        return false;
    }
}
