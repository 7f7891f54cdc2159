using System.Runtime.CompilerServices;

namespace Quill.Engine.Tasks;

/// <summary>An awaitable wait of a frame-driven task. Resumes in the update phase of a later frame.</summary>
public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameScheduler.WaitKind _kind;
    private readonly float _amount;
    private readonly Func<bool>? _condition;
    private readonly CancellationToken _token;
    private readonly StrongBox<FrameScheduler.Entry?>? _entry;

    internal FrameAwaitable(FrameScheduler.WaitKind kind, float amount, Func<bool>? condition, CancellationToken token)
    {
        _kind = kind;
        _amount = amount;
        _condition = condition;
        _token = token;
        _entry = kind == FrameScheduler.WaitKind.Until ? new StrongBox<FrameScheduler.Entry?>() : null;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => _token.IsCancellationRequested;

    public void GetResult()
    {
        _token.ThrowIfCancellationRequested();
        if (_entry?.Value?.conditionError is { } error)
        {
            _entry.Value.conditionError = null;
            throw new InvalidOperationException("a wait condition failed", error);
        }
    }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        if (!Scene.FrameLoop.IsMainThread)
        {
            throw new InvalidOperationException("frame waits belong to the main thread");
        }
        var entry = FrameTasks.Scheduler.Add(_kind, _amount, _condition, _token, continuation);
        if (_entry != null)
        {
            _entry.Value = entry;
        }
    }
}
