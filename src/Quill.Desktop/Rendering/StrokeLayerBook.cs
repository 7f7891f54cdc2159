using Quill.Engine.Scene;
using Quill.Engine.UI;

namespace Quill.Desktop.Rendering;

/// <summary>What a panel's stroke layer does in a frame.</summary>
public enum StrokeLayerStep
{
    /// <summary>The layer holds the finished strokes as they are: it is shown as it is.</summary>
    Show,

    /// <summary>The finished strokes changed: they are drawn into the layer again, and the layer is shown.</summary>
    Redraw,

    /// <summary>Strokes were finished after those the layer holds, which are unchanged: only the new ones are drawn
    /// into the layer, on top, and the layer is shown.</summary>
    Append,

    /// <summary>The finished strokes change frame after frame (a scrolling sheet moves them): they are drawn straight
    /// to the screen, as a layer redrawn every frame would only add its own cost.</summary>
    DrawDirect,
}

/// <summary>
/// The bookkeeping of one panel's stroke layer, apart from the picture itself: a number that says what the finished
/// strokes look like (every line object, its points' version, its pen, and where and how large it is drawn), what the
/// layer holds, and so what each frame must do.
/// </summary>
public sealed class StrokeLayerBook
{
    private ulong _held;
    private bool _holds;
    private ulong _last_seen;
    private bool _seen;
    private bool _moved_last;

    /// <summary>The panel (the parent of its line objects) the layer is for; null while the layer is free.</summary>
    public SceneObject? Root { get; private set; }

    /// <summary>The frame the layer was last asked for.</summary>
    public long LastUsed { get; private set; } = int.MinValue;

    /// <summary>Gives the layer to another panel (or frees it with null): it then holds nothing.</summary>
    public void Assign(SceneObject? root)
    {
        Root = root;
        Forget();
    }

    /// <summary>The layer's picture is gone (it was unloaded): the next frame draws it again.</summary>
    public void Forget()
    {
        _holds = false;
        HeldCount = 0;
        _seen = false;
        _moved_last = false;
    }

    /// <summary>How many finished strokes the layer holds.</summary>
    public int HeldCount { get; private set; }

    /// <summary>
    /// What the frame <paramref name="frame"/> does with the finished strokes <paramref name="finished"/>, drawn at
    /// <paramref name="pixelsPerUnit"/> on a screen <paramref name="screenHeight"/> pixels high into
    /// <paramref name="region"/>. After <see cref="StrokeLayerStep.Append"/> the strokes from the index the layer held
    /// before (<see cref="AppendFrom"/>) are the ones to draw.
    /// </summary>
    public StrokeLayerStep Next(ReadOnlySpan<UILineEntry> finished, float pixelsPerUnit, float screenHeight, PixelRect region, int supersample, long frame)
    {
        var hash = Header(pixelsPerUnit, screenHeight, region, supersample);
        var held = _holds && HeldCount < finished.Length ? HeldCount : -1;
        var prefix = 0UL;
        for (var i = 0; i < finished.Length; i++)
        {
            if (i == held)
            {
                prefix = Final(hash, i);
            }
            hash = MixLine(hash, finished[i].line);
        }
        return Next(Final(hash, finished.Length), held >= 0 ? prefix : ~_held, finished.Length, frame);
    }

    /// <summary>The stroke to draw first after <see cref="StrokeLayerStep.Append"/>.</summary>
    public int AppendFrom { get; private set; }

    private StrokeLayerStep Next(ulong signature, ulong heldPrefix, int count, long frame)
    {
        LastUsed = frame;
        var moved = !_seen || signature != _last_seen;
        StrokeLayerStep step;
        if (_holds && signature == _held)
        {
            step = StrokeLayerStep.Show;
        }
        else if (moved && _moved_last)
        {
            step = StrokeLayerStep.DrawDirect;
        }
        else
        {
            // strokes only added after those held go on top of the layer as it is
            step = _holds && heldPrefix == _held ? StrokeLayerStep.Append : StrokeLayerStep.Redraw;
            AppendFrom = step == StrokeLayerStep.Append ? HeldCount : 0;
            _held = signature;
            _holds = true;
            HeldCount = count;
        }
        _moved_last = moved && _seen;
        _seen = true;
        _last_seen = signature;
        return step;
    }

    private static ulong Header(float pixelsPerUnit, float screenHeight, PixelRect region, int supersample)
    {
        var hash = 14695981039346656037UL;
        Mix(ref hash, BitConverter.SingleToInt32Bits(pixelsPerUnit));
        Mix(ref hash, BitConverter.SingleToInt32Bits(screenHeight));
        Mix(ref hash, region.X);
        Mix(ref hash, region.Y);
        Mix(ref hash, region.Width);
        Mix(ref hash, region.Height);
        Mix(ref hash, supersample);
        return hash;
    }

    private static ulong MixLine(ulong hash, LineRenderer line)
    {
        Mix(ref hash, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(line));
        Mix(ref hash, line.Version);
        Mix(ref hash, line.positionCount);
        Mix(ref hash, line.style.GetHashCode(StringComparison.Ordinal));
        Mix(ref hash, line.color);
        Mix(ref hash, BitConverter.SingleToInt32Bits(line.width));
        return hash;
    }

    private static ulong Final(ulong hash, int count)
    {
        Mix(ref hash, count);
        return hash;
    }

    private static void Mix(ref ulong hash, long value) => hash = (hash ^ (ulong)value) * 1099511628211UL;
}

/// <summary>A rectangle of whole pixels, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
