using Quill.Desktop;
using Raylib_cs;

namespace Quill.Tests.Desktop;

/// <summary>The window library's functions are bound ahead, so that the frame thread's first call of one makes no garbage.</summary>
public sealed class NativeBindingsTests
{
    [Fact]
    public void A_function_bound_ahead_makes_no_garbage_at_its_first_call()
    {
        Assert.True(NativeBindings.BindAll() > 500);
        // neither is called anywhere else, and neither needs a window
        var before = GC.GetAllocatedBytesForCurrentThread();
        var packed = Raylib.ColorToInt(new Color(1, 2, 3, 4));
        _ = Rlgl.GetVersion();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0x01020304, packed);
        Assert.Equal(0, allocated);
    }
}
