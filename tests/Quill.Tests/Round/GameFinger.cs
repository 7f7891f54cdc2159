using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Input;

namespace Quill.Tests.Round;

/// <summary>Scripted pointer input: one stroke over several frames, pressed on the first and released on the last.</summary>
public static class GameFinger
{
    public static void Stroke(HeadlessHost host, params Vector2[] screenPoints)
    {
        for (var i = 0; i < screenPoints.Length; i++)
        {
            PointerInput.SetFrame(screenPoints[i], down: true, pressed: i == 0, released: false);
            host.Step();
        }
        PointerInput.SetFrame(screenPoints[^1], down: false, pressed: false, released: true);
        host.Step();
        PointerInput.SetFrame(screenPoints[^1], down: false, pressed: false, released: false);
    }

    /// <summary>A stroke of <paramref name="count"/> points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector2[] Line(Vector2 from, Vector2 to, int count = 6)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = Vector2.Lerp(from, to, i / (float)(count - 1));
        }
        return points;
    }
}
