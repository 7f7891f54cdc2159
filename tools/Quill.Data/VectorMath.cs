using System.Numerics;
using System.Runtime.InteropServices;

namespace Quill.Data;

/// <summary>The vector loops the fits share.</summary>
internal static class VectorMath
{
    /// <summary>y += a · x.</summary>
    public static void Axpy(float a, ReadOnlySpan<float> x, Span<float> y)
    {
        var xv = MemoryMarshal.Cast<float, Vector<float>>(x);
        var yv = MemoryMarshal.Cast<float, Vector<float>>(y[..x.Length]);
        var av = new Vector<float>(a);
        for (var i = 0; i < xv.Length; i++)
        {
            yv[i] = Vector.FusedMultiplyAdd(av, xv[i], yv[i]);
        }
        for (var i = xv.Length * Vector<float>.Count; i < x.Length; i++)
        {
            y[i] += a * x[i];
        }
    }

    public static float Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        var xv = MemoryMarshal.Cast<float, Vector<float>>(x);
        var yv = MemoryMarshal.Cast<float, Vector<float>>(y[..x.Length]);
        var acc = Vector<float>.Zero;
        for (var i = 0; i < xv.Length; i++)
        {
            acc = Vector.FusedMultiplyAdd(xv[i], yv[i], acc);
        }
        var sum = Vector.Sum(acc);
        for (var i = xv.Length * Vector<float>.Count; i < x.Length; i++)
        {
            sum += x[i] * y[i];
        }
        return sum;
    }
}
