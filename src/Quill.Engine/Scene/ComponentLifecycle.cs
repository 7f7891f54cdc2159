/*
 * Moves components between their lifecycle states and keeps FrameLoop's lists in step. The flags
 * on Component record what has already run, and each is changed before its callback, so a callback
 * that calls back in here sees the new state. Callbacks go through Run, which logs an exception
 * instead of passing it on.
 */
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
            Run(c, Phase.Awake);
            // Awake may have destroyed the component, disabled it or deactivated its object, so
            // the conditions are checked again before it is registered.
            if (c.destroyed || !c.GameObject.ActiveInHierarchy || !c.Enabled)
            {
                return;
            }
        }
        c.enabledCalled = true;
        FrameLoop.Register(c);
        Run(c, Phase.Enable);
    }

    public static void Disable(Component c)
    {
        if (!c.enabledCalled)
        {
            return;
        }
        c.enabledCalled = false;
        FrameLoop.Unregister(c);
        Run(c, Phase.Disable);
    }

    public static void Destroy(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        // Disabling first makes OnDisable run before OnDestroy, while the component is not yet
        // marked destroyed. One that never woke gets neither callback.
        Disable(c);
        var wasAwoken = c.awoken;
        c.destroyed = true;
        if (wasAwoken)
        {
            Run(c, Phase.Destroy);
        }
    }

    private enum Phase
    {
        Awake,
        Enable,
        Disable,
        Destroy,
    }

    private static void Run(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake:
                    c.InvokeAwake();
                    break;
                case Phase.Enable:
                    c.InvokeOnEnable();
                    break;
                case Phase.Disable:
                    c.InvokeOnDisable();
                    break;
                default:
                    c.InvokeOnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Develop.Exception(e);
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
