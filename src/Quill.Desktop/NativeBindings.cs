using System.Reflection;
using System.Runtime.InteropServices;
using Quill.Engine.Logging;
using Raylib_cs;

namespace Quill.Desktop;

/// <summary>
/// Binds every entry point of the window library ahead of its first call. The runtime binds a native function the
/// first time it is called, and that leaves a small object (40 bytes) on the calling thread: the frame thread paid it
/// mid-game whenever a drawing step was first used (a pen's triangles, a clip, a blend mode, a layer let go). Bound
/// here on a worker thread when the window opens, they cost the frame nothing.
/// </summary>
public static class NativeBindings
{
    /// <summary>Starts binding in the background; the calls work meanwhile (a call made first binds itself).</summary>
    public static void BindInBackground() =>
        new Thread(() => BindAll()) { IsBackground = true, Name = "native bindings", Priority = ThreadPriority.BelowNormal }.Start();

    /// <summary>Binds every native function of the window library; says how many it bound.</summary>
    public static int BindAll()
    {
        var bound = 0;
        try
        {
            foreach (var type in typeof(Raylib).Assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0)
                    {
                        continue;
                    }
                    try
                    {
                        Marshal.Prelink(method);
                        bound++;
                    }
                    catch (EntryPointNotFoundException)
                    {
                        // declared by the bindings but not built into this copy of the library: never called
                    }
                }
            }
        }
        catch (Exception e)
        {
            // the game runs on without it: each function is then bound at its first call
            Develop.Warning("the window library's functions could not be bound ahead: {0}", e.Message);
        }
        return bound;
    }
}
