using Quill.Engine.Logging;
using Quill.Engine.Scene;
using Quill.Shell;

namespace Quill.Drawing;

/// <summary>One pool of line objects per pen; every line handed out remembers its pen so it goes back to the right pool.</summary>
public sealed class StrokePool : Singleton<StrokePool>
{
    private readonly List<ObjectPoolComponent<LineRenderer>> _pools = new();
    private readonly Dictionary<LineRenderer, int> _dic_stroke_type = new();

    private StrokePool() { }

    protected override void OnInitSingleton()
    {
        var count = StrokeConfig.GetStokeCount();
        for (var i = 0; i < count; i++)
        {
            _pools.Add(new ObjectPoolComponent<LineRenderer>(
                StrokeConfig.GetStroke(i),
                line => line.GameObject.SetActive(true),
                line =>
                {
                    line.positionCount = 0;
                    line.GameObject.SetActive(false);
                },
                line => line.Reserve(ReservedPoints),
                null));
        }
    }

    protected override void OnDisposeSingleton()
    {
        _pools.Clear();
        _dic_stroke_type.Clear();
    }

    /// <summary>A line object of pen <paramref name="index"/> on the named sorting layer and order.</summary>
    public LineRenderer Get(int index, string sort_layer, int order)
    {
        var line = _pools[index].Get();
        line.sortingOrder = order;
        line.sortingLayerName = sort_layer;
        _dic_stroke_type[line] = index;
        return line;
    }

    public void Release(LineRenderer line)
    {
        if (!_dic_stroke_type.TryGetValue(line, out var index))
        {
            Develop.Error("StrokePool: line object not from this pool " + line.GameObject.Name);
            return;
        }
        _pools[index].Release(line);
    }

    /// <summary>Points each line object has room for from the start: a long stroke of the mouse, and any replayed one.</summary>
    public const int ReservedPoints = 512;

    /// <summary>
    /// Makes line objects of pen <paramref name="index"/> until the pool has made <paramref name="count"/>, so that a
    /// game drawing up to that many strokes at once makes none while it runs.
    /// </summary>
    public void Prewarm(int index, int count)
    {
        var pool = _pools[index];
        if (pool.countAll >= count)
        {
            return;
        }
        var taken = new List<LineRenderer>(count);
        while (pool.countAll < count)
        {
            taken.Add(Get(index, "stroke", 0));
        }
        foreach (var line in taken)
        {
            Release(line);
        }
    }

    /// <summary>Lines waiting in the pool of pen <paramref name="index"/>.</summary>
    public int CountInactive(int index) => _pools[index].CountInactive;
}
