using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace Quill.Engine.Tasks;

/// <summary>
/// The method builder of frame-driven <c>async ValueTask</c> methods that run again and again during a game (a flow's
/// steps): the box that carries the method across its waits is taken from a pool of its own type and goes back once
/// the caller has read the result, so a method that waits allocates nothing after its first runs. Use it with
/// <c>[AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]</c>; the caller must read the result (<c>await</c>, or
/// <c>GetAwaiter().GetResult()</c> once completed) exactly once, as with every <see cref="ValueTask"/>.
/// </summary>
/// <remarks>
/// The runtime's own pooling builder keeps one box per thread and one per core, which a game that has three players'
/// steps waiting at once outgrows on every picture; this pool keeps as many as were ever waiting together.
/// </remarks>
public struct PooledValueTaskBuilder
{
    private IPooledStep? _box;
    private Exception? _error;

    public static PooledValueTaskBuilder Create() => default;

    /// <summary>
    /// Makes the boxes of <paramref name="owner"/>'s pooled methods ahead: each method's pool then holds at least
    /// <paramref name="boxes"/> free ones, so that up to as many calls waiting together take no new box (say, at game
    /// start for the steps every player runs, rather than in the frames of the first pictures).
    /// </summary>
    public static void Reserve(Type owner, int boxes)
    {
        // a method's box is typed by its state machine, a type the compiler makes and no code can name: the methods
        // are found by their attributes, which name it
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in owner.GetMethods(declared))
        {
            if (method.GetCustomAttribute<AsyncMethodBuilderAttribute>()?.BuilderType == typeof(PooledValueTaskBuilder)
                && method.GetCustomAttribute<AsyncStateMachineAttribute>() is { } machine)
            {
                typeof(PooledStep<>).MakeGenericType(machine.StateMachineType)
                    .GetMethod(nameof(PooledStep<IAsyncStateMachine>.Reserve), BindingFlags.Static | BindingFlags.Public)!
                    .Invoke(null, [boxes]);
            }
        }
    }

    public readonly ValueTask Task => _box is { } box ? new ValueTask(box, box.Version)
        : _error is OperationCanceledException { CancellationToken.IsCancellationRequested: true } cancelled ? ValueTask.FromCanceled(cancelled.CancellationToken)
        : _error is { } error ? ValueTask.FromException(error) : default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => _box?.SetResult();

    public void SetException(Exception exception)
    {
        if (_box is { } box)
        {
            box.SetException(exception);
        }
        else
        {
            _error = exception;
        }
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(BoxOf(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(BoxOf(ref stateMachine).MoveNextAction);

    private IPooledStep BoxOf<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_box is { } existing)
        {
            return existing;
        }
        var box = PooledStep<TStateMachine>.Rent();
        // set before the copy, so that the builder inside the box knows its box too
        _box = box;
        box.StateMachine = stateMachine;
        return box;
    }
}

internal interface IPooledStep : IValueTaskSource
{
    short Version { get; }

    Action MoveNextAction { get; }

    void SetResult();

    void SetException(Exception exception);
}

internal sealed class PooledStep<TStateMachine> : IPooledStep where TStateMachine : IAsyncStateMachine
{
    private const int MaxKept = 64;
    private static readonly Stack<PooledStep<TStateMachine>> s_free = new(8);

    public TStateMachine? StateMachine;
    private ManualResetValueTaskSourceCore<bool> _core;
    private readonly Action _move_next;

    // the continuation is made with the box, so that a box reserved ahead allocates nothing at its first wait
    private PooledStep() => _move_next = MoveNext;

    public short Version => _core.Version;

    public Action MoveNextAction => _move_next;

    public static PooledStep<TStateMachine> Rent()
    {
        lock (s_free)
        {
            if (s_free.TryPop(out var box))
            {
                return box;
            }
        }
        return new PooledStep<TStateMachine>();
    }

    /// <summary>Fills the free list up to <paramref name="boxes"/> (at most the number kept).</summary>
    public static void Reserve(int boxes)
    {
        lock (s_free)
        {
            while (s_free.Count < Math.Min(boxes, MaxKept))
            {
                s_free.Push(new PooledStep<TStateMachine>());
            }
        }
    }

    public void SetResult() => _core.SetResult(true);

    public void SetException(Exception exception) => _core.SetException(exception);

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);

    public void GetResult(short token)
    {
        if (token != _core.Version || _core.GetStatus(token) == ValueTaskSourceStatus.Pending)
        {
            // a stale or early read: the core says what is wrong, and the box stays with its method
            _core.GetResult(token);
            return;
        }
        try
        {
            _core.GetResult(token);
        }
        finally
        {
            Return();
        }
    }

    private void MoveNext() => StateMachine!.MoveNext();

    private void Return()
    {
        _core.Reset();
        StateMachine = default;
        lock (s_free)
        {
            if (s_free.Count < MaxKept)
            {
                s_free.Push(this);
            }
        }
    }
}
