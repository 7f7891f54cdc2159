using System.Runtime.CompilerServices;
using Quill.Engine.Tasks;

namespace Quill.Tests.Engine;

public sealed class PooledValueTaskBuilderTests : TestWorld
{
    private readonly List<string> _log = new();

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    private async ValueTask Step(string name, float seconds, CancellationToken token = default)
    {
        _log.Add(name + " starts");
        await FrameTasks.Seconds(seconds, token);
        _log.Add(name + " waits again");
        await FrameTasks.NextFrame(token);
        if (name == "failing")
        {
            throw new InvalidOperationException("step failed");
        }
        _log.Add(name + " ends");
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    private static async ValueTask Quiet(float seconds)
    {
        await FrameTasks.Seconds(seconds);
        await FrameTasks.NextFrame();
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    private static async ValueTask Reserved(float seconds) => await FrameTasks.Seconds(seconds);

    // the one read of a completed step's result, which gives its box back
    private static void Read(ValueTask step) => step.GetAwaiter().GetResult();

    private void RunToEnd(params ValueTask[] steps)
    {
        for (var frame = 0; frame < 600 && steps.Any(s => !s.IsCompleted); frame++)
        {
            Host.Step();
        }
        Assert.All(steps, s => Assert.True(s.IsCompleted));
    }

    [Fact]
    public void Steps_waiting_together_each_keep_their_own_state_through_boxes_taken_again()
    {
        for (var round = 0; round < 3; round++)
        {
            _log.Clear();
            var slow = Step("slow", 0.5f);
            var quick = Step("quick", 0.1f);
            var third = Step("third", 0.3f);
            RunToEnd(slow, quick, third);
            Read(slow);
            Read(quick);
            Read(third);

            Assert.Equal(
                ["slow starts", "quick starts", "third starts", "quick waits again", "quick ends", "third waits again",
                    "third ends", "slow waits again", "slow ends"],
                _log);
        }
    }

    [Fact]
    public void A_failure_and_a_cancellation_reach_the_reader_also_when_the_step_ends_before_its_first_wait()
    {
        var failing = Step("failing", 0.1f);
        using var cancel = new CancellationTokenSource();
        var cancelled = Step("cancelled", 5f, cancel.Token);
        cancel.Cancel();
        RunToEnd(failing, cancelled);

        Assert.True(failing.IsFaulted);
        Assert.Equal("step failed", Assert.Throws<InvalidOperationException>(() => Read(failing)).Message);
        Assert.True(cancelled.IsCanceled);
        Assert.ThrowsAny<OperationCanceledException>(() => Read(cancelled));
        Assert.DoesNotContain("cancelled waits again", _log);

        var early = Step("early", 0f, new CancellationToken(canceled: true));
        Assert.True(early.IsCanceled);
    }

    [Fact]
    public void Boxes_reserved_ahead_let_as_many_first_steps_wait_together_without_allocating()
    {
        // the frame waits' room for three is made by other steps, so that only the boxes are left to the reserve
        ValueTask[] warm = [Quiet(0.05f), Quiet(0.05f), Quiet(0.05f)];
        RunToEnd(warm);
        Array.ForEach(warm, Read);
        PooledValueTaskBuilder.Reserve(typeof(PooledValueTaskBuilderTests), 3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var first = Reserved(0.1f);
        var second = Reserved(0.2f);
        var third = Reserved(0.3f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        RunToEnd(first, second, third);
        Read(first);
        Read(second);
        Read(third);

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_step_run_again_after_its_result_was_read_allocates_nothing()
    {
        // the first runs make the boxes, the delegates and the scheduler's entries
        for (var i = 0; i < 2; i++)
        {
            var warm = Quiet(0.05f);
            RunToEnd(warm);
            Read(warm);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var step = Quiet(0.05f);
        for (var frame = 0; frame < 20 && !step.IsCompleted; frame++)
        {
            Host.Step();
        }
        var completed = step.IsCompleted;
        Read(step);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(completed);
        Assert.Equal(0, allocated);
    }
}
