namespace Quill.Classifier.Decoding;

/// <summary>
/// Carries the stroke breaks from one request to the next. The game asks after every finished stroke, so a request
/// is usually the one before it with one more stroke: the old drawing is a prefix of the new one, stretched into a
/// larger box and simplified again. The panel's simplification keeps the ends of every stroke, and stretching keeps each
/// point's place relative to its box, so the prefix is found where its first and last points sit in the prefix's own
/// box where the old drawing's did in the old box. The segment after the prefix is then a certain jump (to the new
/// stroke), and the old drawing's jumps are found again by the places of their ends. Anything that does not match (a
/// new drawing, a cleared panel) leaves the scorer's decisions as they are.
/// </summary>
public sealed class StrokeContinuity
{
    /// <summary>
    /// How far (in units of the prefix's box) a point may lie from where it is looked for, before the simplification's
    /// share: the box of the kept points is not quite the box of the drawn ones, by up to the tolerance of the
    /// simplification (at most 6 of 255) on each side.
    /// </summary>
    public const float Tolerance = 0.01f;

    private const float SimplificationShare = 2f * 6f / 255f;

    private bool _valid;
    private float _startX, _startY, _endX, _endY;
    private float[] _jumps = new float[4 * 256];
    private int _jumpCount;
    private float[] _minX = new float[1024], _minY = new float[1024], _maxX = new float[1024], _maxY = new float[1024];
    private float[] _lastX = new float[1024], _lastY = new float[1024];
    private bool[] _lastDrawn = new bool[1024];
    private int _lastCount;

    /// <summary>The segment found to jump to the newest stroke by the last <see cref="Apply"/>, or −1.</summary>
    public int LastJoin { get; private set; } = -1;


    public void Forget()
    {
        _valid = false;
        LastJoin = -1;
    }

    /// <summary>
    /// Corrects <paramref name="drawn"/> (the scorer's decisions for the polyline's segments) with what the previous
    /// request tells, then remembers this request for the next.
    /// </summary>
    public void Apply(ReadOnlySpan<float> x, ReadOnlySpan<float> y, Span<bool> drawn)
    {
        LastJoin = -1;
        var n = x.Length - 1;
        if (_valid && n >= 1)
        {
            if (_lastCount == x.Length && x.SequenceEqual(_lastX.AsSpan(0, _lastCount)) && y.SequenceEqual(_lastY.AsSpan(0, _lastCount)))
            {
                // The same request again: the same decisions.
                _lastDrawn.AsSpan(0, n).CopyTo(drawn);
                return;
            }
            Join(x, y, drawn);
        }
        Remember(x, y, drawn);
    }

    private void Join(ReadOnlySpan<float> x, ReadOnlySpan<float> y, Span<bool> drawn)
    {
        var n = x.Length - 1;
        EnsureCapacity(n + 1);
        float minX = x[0], minY = y[0], maxX = x[0], maxY = y[0];
        for (var i = 0; i <= n; i++)
        {
            minX = MathF.Min(minX, x[i]);
            minY = MathF.Min(minY, y[i]);
            maxX = MathF.Max(maxX, x[i]);
            maxY = MathF.Max(maxY, y[i]);
            _minX[i] = minX;
            _minY[i] = minY;
            _maxX[i] = maxX;
            _maxY[i] = maxY;
        }
        // The prefix (it leaves at least the jump to the new stroke) whose first and last points sit nearest where the old ones did.
        // Simplified again in another box, the old drawing keeps roughly its number of points.
        var join = -1;
        var best = 1f;
        var fewest = Math.Max(1, _lastCount / 2 - 1);
        var most = Math.Min(n - 1, 2 * _lastCount + 2);
        for (var m = most; m >= fewest; m--)
        {
            var miss = MathF.Max(Miss(x[0], y[0], m, _startX, _startY), Miss(x[m], y[m], m, _endX, _endY));
            if (miss < best)
            {
                best = miss;
                join = m;
            }
        }
        if (join < 0)
        {
            return;
        }
        Span<int> found = stackalloc int[Math.Min(_jumpCount, 256)];
        if (found.Length < _jumpCount)
        {
            return;
        }
        for (var j = 0; j < _jumpCount; j++)
        {
            found[j] = -1;
            var nearest = 1f;
            for (var i = 0; i < join; i++)
            {
                var miss = MathF.Max(Miss(x[i], y[i], join, _jumps[4 * j], _jumps[4 * j + 1]),
                    Miss(x[i + 1], y[i + 1], join, _jumps[4 * j + 2], _jumps[4 * j + 3]));
                if (miss < nearest)
                {
                    nearest = miss;
                    found[j] = i;
                }
            }
            if (found[j] < 0)
            {
                // The old breaks cannot all be placed; only the join is certain.
                drawn[join] = false;
                LastJoin = join;
                return;
            }
        }
        drawn[..join].Fill(true);
        foreach (var i in found)
        {
            drawn[i] = false;
        }
        drawn[join] = false;
        LastJoin = join;
    }

    /// <summary>
    /// How far (px, py) lies from (rx, ry) relative to the box of the points up to <paramref name="m"/>, in shares of
    /// what is allowed on each axis; 1 and more is too far.
    /// </summary>
    private float Miss(float px, float py, int m, float rx, float ry)
    {
        var w = _maxX[m] - _minX[m];
        var h = _maxY[m] - _minY[m];
        var allowedX = Tolerance + SimplificationShare / MathF.Max(0.05f, w);
        var allowedY = Tolerance + SimplificationShare / MathF.Max(0.05f, h);
        return MathF.Max(MathF.Abs(Relative(px, _minX[m], _maxX[m]) - rx) / allowedX, MathF.Abs(Relative(py, _minY[m], _maxY[m]) - ry) / allowedY);
    }

    private static float Relative(float v, float min, float max) => max - min > 1e-6f ? (v - min) / (max - min) : 0f;

    private void Remember(ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<bool> drawn)
    {
        var n = x.Length - 1;
        if (n < 1)
        {
            _valid = false;
            return;
        }
        if (_lastX.Length < x.Length)
        {
            _lastX = new float[Math.Max(x.Length, 2 * _lastX.Length)];
            _lastY = new float[_lastX.Length];
            _lastDrawn = new bool[_lastX.Length];
        }
        x.CopyTo(_lastX);
        y.CopyTo(_lastY);
        drawn.CopyTo(_lastDrawn);
        _lastCount = x.Length;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i <= n; i++)
        {
            minX = MathF.Min(minX, x[i]);
            minY = MathF.Min(minY, y[i]);
            maxX = MathF.Max(maxX, x[i]);
            maxY = MathF.Max(maxY, y[i]);
        }
        _startX = Relative(x[0], minX, maxX);
        _startY = Relative(y[0], minY, maxY);
        _endX = Relative(x[n], minX, maxX);
        _endY = Relative(y[n], minY, maxY);
        _jumpCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (drawn[i])
            {
                continue;
            }
            if (4 * (_jumpCount + 1) > _jumps.Length)
            {
                Array.Resize(ref _jumps, _jumps.Length * 2);
            }
            _jumps[4 * _jumpCount] = Relative(x[i], minX, maxX);
            _jumps[4 * _jumpCount + 1] = Relative(y[i], minY, maxY);
            _jumps[4 * _jumpCount + 2] = Relative(x[i + 1], minX, maxX);
            _jumps[4 * _jumpCount + 3] = Relative(y[i + 1], minY, maxY);
            _jumpCount++;
        }
        _valid = true;
    }

    private void EnsureCapacity(int points)
    {
        if (_minX.Length >= points)
        {
            return;
        }
        var size = Math.Max(points, _minX.Length * 2);
        _minX = new float[size];
        _minY = new float[size];
        _maxX = new float[size];
        _maxY = new float[size];
    }
}
