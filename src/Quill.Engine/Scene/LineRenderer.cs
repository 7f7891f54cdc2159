using System.Numerics;

namespace Quill.Engine.Scene;

/// <summary>
/// A line object: an ordered list of points in world units, drawn by the window backend as one smooth polyline in the
/// style of its pen, on a sorting layer.
/// </summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector2> _points = new();

    /// <summary>The pen style the renderer draws with (a name the window backend knows, e.g. "pencil").</summary>
    public string style = "pencil";

    public uint color = 0x202020FF;

    public float width = 8f;

    public string sortingLayerName = "Default";

    public int sortingOrder;

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Grows with every change of the points, so that a picture made of them knows when it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The number of points; growing it appends copies of the origin, shrinking drops from the end.</summary>
    public int positionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Version++;
            if (value < _points.Count)
            {
                _points.RemoveRange(value, _points.Count - value);
            }
            while (_points.Count < value)
            {
                _points.Add(Vector2.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector2 point)
    {
        _points[index] = point;
        Version++;
    }

    public Vector2 GetPosition(int index) => _points[index];

    public void AddPoint(Vector2 point)
    {
        _points.Add(point);
        Version++;
    }

    /// <summary>Makes room for <paramref name="points"/> points, so that a line growing up to that many allocates nothing.</summary>
    public void Reserve(int points) => _points.EnsureCapacity(points);

    public void Clear()
    {
        _points.Clear();
        Version++;
    }
}
