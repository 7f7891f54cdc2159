using System.Reflection;
using Quill.Engine.Core;
using Quill.Engine.Tasks;
using Quill.Engine.UI;

namespace Quill.Engine.Scene;

/// <summary>
/// One frame of the engine, in this order: advance the clocks, run what other threads posted, Start new components,
/// route the pointer to the interface (hit-testing the interface drawn last), Update, resume frame-driven tasks,
/// LateUpdate, lay the interface out, build its draw list (once: the renderer, the next frame's hit-testing and
/// off-screen captures read it), then what waited for that list. Every host runs frames through <see cref="Tick"/>
/// and draws after it. Only components that override Update or LateUpdate are visited each frame.
/// </summary>
public static class FrameLoop
{
    // room for every component of the busiest screen from the start: a list growing when a game's first objects come
    // alive would be garbage in that frame
    private const int ReservedComponents = 512;
    private static readonly List<Component> s_updating = new(ReservedComponents);
    private static readonly List<Component> s_late = new(ReservedComponents);
    private static readonly List<Component> s_to_start = new(ReservedComponents);
    private static Component[] s_scratch = new Component[ReservedComponents];
    private static readonly Dictionary<Type, (bool update, bool late)> s_overrides = new();
    private static readonly EngineSynchronizationContext s_context = new();

    /// <summary>The thread that runs frames; set by the first frame or by <see cref="BindToCurrentThread"/>.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Called at the end of every frame, once the interface's draw list is made (the host draws after the frame).</summary>
    public static event Action? AfterFrame;

    /// <summary>Makes the calling thread the main thread (hosts call it once, before the first frame).</summary>
    public static void BindToCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The context under which frames run: an <c>await</c> started in it resumes in a later frame.</summary>
    public static SynchronizationContext Context => s_context;

    /// <summary>Runs <paramref name="action"/> with the engine's context current, then restores the caller's.</summary>
    public static T RunInContext<T>(Func<T> action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(s_context);
        try
        {
            return action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public static void Tick(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(realSeconds));
        }
        BindToCurrentThread();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(s_context);
        try
        {
            Time.Advance(realSeconds);
            MainThreadQueue.Drain();
            RunStarts();
            DispatchPointer();
            RunList(s_updating, late: false);
            FrameTasks.Scheduler.Resume();
            RunList(s_late, late: true);
            MakeInterface();
            AfterFrame?.Invoke();
        }
        finally
        {
            // a key press belongs to one frame
            Input.KeyInput.EndFrame();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void DispatchPointer()
    {
        try
        {
            EventSystem.DispatchPointer();
        }
        catch (Exception e)
        {
            Logging.Develop.Exception(e);
        }
    }

    private static void MakeInterface()
    {
        try
        {
            UIFrame.Make();
        }
        catch (Exception e)
        {
            Logging.Develop.Exception(e);
        }
    }

    internal static void Register(Component c)
    {
        var (update, late) = OverridesOf(c.GetType());
        if (!c.started)
        {
            s_to_start.Add(c);
        }
        if (update)
        {
            s_updating.Add(c);
        }
        if (late)
        {
            s_late.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        var (update, late) = OverridesOf(c.GetType());
        if (update)
        {
            s_updating.Remove(c);
        }
        if (late)
        {
            s_late.Remove(c);
        }
    }

    /// <summary>Forgets every registered component and every pending task (a fresh world).</summary>
    public static void Reset()
    {
        s_updating.Clear();
        s_late.Clear();
        s_to_start.Clear();
        Array.Clear(s_scratch);
        AfterFrame = null;
    }

    private static void RunStarts()
    {
        if (s_to_start.Count == 0)
        {
            return;
        }
        var count = Snapshot(s_to_start);
        s_to_start.Clear();
        for (var i = 0; i < count; i++)
        {
            var c = s_scratch[i];
            s_scratch[i] = null!;
            if (c.started || !c.enabledCalled || c.destroyed)
            {
                continue;
            }
            c.started = true;
            // not through ComponentLifecycle.Guard: a delegate made for every started component allocates
            try
            {
                c.InvokeStart();
            }
            catch (Exception e)
            {
                Logging.Develop.Exception(e);
            }
        }
    }

    private static void RunList(List<Component> list, bool late)
    {
        var count = Snapshot(list);
        for (var i = 0; i < count; i++)
        {
            var c = s_scratch[i];
            s_scratch[i] = null!;
            if (!c.enabledCalled || c.destroyed || !c.started)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    c.InvokeLateUpdate();
                }
                else
                {
                    c.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Logging.Develop.Exception(e);
            }
        }
    }

    private static int Snapshot(List<Component> list)
    {
        if (s_scratch.Length < list.Count)
        {
            s_scratch = new Component[Math.Max(list.Count, s_scratch.Length * 2)];
        }
        list.CopyTo(s_scratch);
        return list.Count;
    }

    /// <summary>
    /// Looks up now, when a component is attached, what its type overrides: the reflection and the table's growth are
    /// garbage, and would fall in the frame the component first comes alive (a game's cards and pens).
    /// </summary>
    internal static void Learn(Type type) => _ = OverridesOf(type);

    private static (bool update, bool late) OverridesOf(Type type)
    {
        // read when a component is attached or enabled, on whichever thread does it
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue(type, out var known))
            {
                return known;
            }
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            var update = type.GetMethod("Update", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            s_overrides[type] = (update, late);
            return (update, late);
        }
    }
}
