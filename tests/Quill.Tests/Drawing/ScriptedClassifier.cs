using TensorFlow;

namespace Quill.Tests.Drawing;

/// <summary>
/// A classifier plug-in of the tests: records every call, answers with a scripted function, and can hold a call
/// until the test lets it go.
/// </summary>
public sealed class ScriptedClassifier : ITensorRunPlugin
{
    private readonly object _lock = new();
    private readonly List<Call> _calls = new();
    private readonly SemaphoreSlim _callStarted = new(0);
    private ManualResetEventSlim? _gate;

    public sealed record Call(float[] Values, int Size, int BufferLength, int[] PreviousBuffer, int Count);

    /// <summary>The answer to a request: the pairs (class, percent) to return, or an exception to throw.</summary>
    public Func<Call, int[]> Answer { get; set; } = _ => Pairs((0, 90));

    public int Loads { get; private set; }

    public byte[]? LoadKey { get; private set; }

    public Exception? FailNextLoad { get; set; }

    public IReadOnlyList<Call> Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToList();
            }
        }
    }

    /// <summary>From now on each call waits inside the plug-in until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (_lock)
        {
            _gate = new ManualResetEventSlim(false);
        }
    }

    public void Release()
    {
        ManualResetEventSlim? gate;
        lock (_lock)
        {
            gate = _gate;
            _gate = null;
        }
        gate?.Set();
    }

    /// <summary>Waits (bounded) until a call has entered the plug-in.</summary>
    public void WaitForCall()
    {
        if (!_callStarted.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the classifier worker made no call");
        }
    }

    public void LoadModel(byte[] key)
    {
        lock (_lock)
        {
            Loads++;
            LoadKey = key.ToArray();
        }
        var fail = FailNextLoad;
        if (fail != null)
        {
            FailNextLoad = null;
            throw fail;
        }
    }

    // Kept out of line: with profile-guided inlining the worker's interface call could take this frame out of the
    // stack trace that a test looks for.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public int[] ClassifyDraw(float[] values, int size, int[] previous, int count)
    {
        var call = new Call(values[..size], size, values.Length, previous.ToArray(), count);
        ManualResetEventSlim? gate;
        lock (_lock)
        {
            _calls.Add(call);
            gate = _gate;
        }
        _callStarted.Release();
        gate?.Wait(TimeSpan.FromSeconds(10));
        return Answer(call);
    }

    /// <summary>A result array of the given pairs, padded with zeros to 20 ints.</summary>
    public static int[] Pairs(params (int cls, int percent)[] pairs)
    {
        var result = new int[Math.Max(20, pairs.Length * 2)];
        for (var i = 0; i < pairs.Length; i++)
        {
            result[2 * i] = pairs[i].cls;
            result[2 * i + 1] = pairs[i].percent;
        }
        return result;
    }

    /// <summary>The values of a request: a function of the request's first value gives the class.</summary>
    public static Func<Call, int[]> ClassFromFirstValue(int percent = 80) =>
        call => Pairs(((int)call.Values[0], percent));
}
