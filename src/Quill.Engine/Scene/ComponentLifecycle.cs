using Quill.Engine.Logging;

namespace Quill.Engine.Scene;

/// <summary>Runs lifecycle callbacks with the engine's rule that one failing component does not stop the others.</summary>
internal static class ComponentLifecycle
{
    public static void Enable(Component c)
    {
        if (c.destroyed || c.enabledCalled || !c.Enabled)
        {
            return;
        }
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c.InvokeAwake);
            if (c.destroyed || !c.GameObject.ActiveInHierarchy || !c.Enabled)
            {
                return;
            }
        }
        c.enabledCalled = true;
        FrameLoop.Register(c);
        Guard(c.InvokeOnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.enabledCalled)
        {
            return;
        }
        c.enabledCalled = false;
        FrameLoop.Unregister(c);
        Guard(c.InvokeOnDisable);
    }

    public static void Destroy(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        Disable(c);
        var wasAwoken = c.awoken;
        c.destroyed = true;
        if (wasAwoken)
        {
            Guard(c.InvokeOnDestroy);
        }
    }

    public static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Develop.Exception(e);
        }
    }
}
