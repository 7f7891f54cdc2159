using Quill.Shell;
using TensorFlow;

namespace Quill.Tests.Drawing;

public sealed class TensorModelTests : TestWorld
{
    private readonly ScriptedClassifier _plugin = new();
    private readonly List<(int draw_index, GuessItem[] items)> _results = new();

    public TensorModelTests() : base(WorldPart.Round)
    {
        // the mailboxes between the main thread and the worker are what is tested here
        Host.WorkersOnThreads = true;
        Host.SetService<ITensorRunPlugin>(_plugin);
        LogicEvent.Listen(LogicEventId.GuessArrived, (data, _) =>
        {
            var r = (GuessResult)data!;
            _results.Add((r.draw_index, r.guessItems.ToArray()));
        });
    }

    public override void Dispose()
    {
        _plugin.Release();
        base.Dispose();
    }

    private static List<float> Request(params float[] values) => values.ToList();

    private void StepUntilResults(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_results.Count < count && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(_results.Count >= count, $"expected {count} results, got {_results.Count}");
    }

    [Fact]
    public void A_result_arrives_on_the_main_thread_as_event_5_with_ten_items_and_the_counter()
    {
        _plugin.Answer = _ => ScriptedClassifier.Pairs((7, 61), (3, 20), (9, 5));
        var mainThread = Environment.CurrentManagedThreadId;
        var firedOn = -1;
        LogicEvent.Listen(LogicEventId.GuessArrived, (_, _) => firedOn = Environment.CurrentManagedThreadId);

        TensorModel.Infer(Request(0.1f, 0.2f, 0), 4);
        StepUntilResults(1);

        Assert.Equal(mainThread, firedOn);
        var (drawIndex, items) = _results[0];
        Assert.Equal(4, drawIndex);
        Assert.Equal(10, items.Length);
        Assert.Equal([new GuessItem(7, 61), new GuessItem(3, 20), new GuessItem(9, 5)], items[..3]);
        Assert.Equal(1, _plugin.Loads);
        Assert.Equal(10, _plugin.LoadKey!.Length);
        var call = _plugin.Calls.Single();
        Assert.Equal((3, 10), (call.Size, call.Count));
        Assert.All(call.PreviousBuffer, v => Assert.Equal(0, v));
        Assert.Equal(20, call.PreviousBuffer.Length);
    }

    [Fact]
    public void While_the_worker_is_busy_only_the_latest_request_is_classified()
    {
        _plugin.Answer = ScriptedClassifier.ClassFromFirstValue();
        _plugin.Hold();
        var posted = TensorModel.PostedResults;
        TensorModel.Infer(Request(1, 0, 0), 1);
        _plugin.WaitForCall();

        TensorModel.Infer(Request(2, 0, 0), 2);
        TensorModel.Infer(Request(3, 0, 0), 3);
        TensorModel.Infer(Request(4, 0, 0), 4);
        _plugin.Release();
        SpinUntil(() => TensorModel.PostedResults == posted + 2);
        Host.Step(5);

        Assert.Equal([1f, 4f], _plugin.Calls.Select(c => c.Values[0]));
        Assert.Equal(4, _results[^1].draw_index);
        Assert.Equal(4, _results[^1].items[0].index);
        Assert.DoesNotContain(_results, r => r.draw_index is 2 or 3);
    }

    [Fact]
    public void Results_not_yet_taken_are_replaced_by_newer_ones()
    {
        _plugin.Answer = ScriptedClassifier.ClassFromFirstValue();
        var posted = TensorModel.PostedResults;
        TensorModel.Infer(Request(5, 0, 0), 1);
        SpinUntil(() => TensorModel.PostedResults == posted + 1);
        TensorModel.Infer(Request(6, 0, 0), 2);
        SpinUntil(() => TensorModel.PostedResults == posted + 2);

        Host.Step(3);

        Assert.Single(_results);
        Assert.Equal((2, 6), (_results[0].draw_index, _results[0].items[0].index));
    }

    [Fact]
    public void A_larger_buffer_is_kept_for_smaller_requests()
    {
        _plugin.Answer = _ => ScriptedClassifier.Pairs((1, 1));
        TensorModel.Infer(Enumerable.Repeat(0.5f, 300).ToList(), 1);
        StepUntilResults(1);
        TensorModel.Infer(Enumerable.Repeat(0.25f, 30).ToList(), 2);
        StepUntilResults(2);

        var second = _plugin.Calls[^1];
        Assert.Equal(30, second.Size);
        Assert.True(second.BufferLength >= 300);
    }

    [Fact]
    public void Items_beyond_a_short_answer_keep_values_of_earlier_results()
    {
        _plugin.Answer = _ => ScriptedClassifier.Pairs(Enumerable.Range(0, 10).Select(i => (100 + i, i)).ToArray());
        TensorModel.Infer(Request(1, 0, 0), 1);
        StepUntilResults(1);
        _plugin.Answer = _ => [42, 99];
        TensorModel.Infer(Request(1, 0, 0), 2);
        StepUntilResults(2);

        var items = _results[1].items;
        Assert.Equal(new GuessItem(42, 99), items[0]);
        Assert.Equal(new GuessItem(101, 1), items[1]);
    }

    [Fact]
    public void A_failing_plugin_call_is_logged_with_its_stack_and_the_worker_goes_on()
    {
        var calls = 0;
        _plugin.Answer = call =>
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                throw new InvalidOperationException("model exploded");
            }
            return ScriptedClassifier.Pairs((8, 50));
        };
        TensorModel.Infer(Request(1, 0, 0), 1);
        SpinUntil(() => Errors.Any(e => e.Contains("model exploded")));
        TensorModel.Infer(Request(1, 0, 0), 2);
        StepUntilResults(1);

        Assert.Equal(2, _results[0].draw_index);
        var error = Errors.First(e => e.Contains("model exploded"));
        Assert.Contains(nameof(ScriptedClassifier.ClassifyDraw), error);
    }

    [Fact]
    public void A_failed_model_load_is_logged_and_tried_again_with_the_next_request()
    {
        _plugin.FailNextLoad = new IOException("weights missing");
        TensorModel.Infer(Request(1, 0, 0), 1);
        SpinUntil(() => Errors.Any(e => e.Contains("weights missing")));
        TensorModel.Infer(Request(1, 0, 0), 2);
        StepUntilResults(1);

        Assert.Equal(2, _plugin.Loads);
        Assert.Equal(2, _results[0].draw_index);
    }

    [Fact]
    public void An_answer_longer_than_the_mailbox_is_dropped_with_an_error()
    {
        _plugin.Answer = _ => new int[22];
        TensorModel.Infer(Request(1, 0, 0), 1);
        SpinUntil(() => Errors.Any(e => e.Contains("22 values")));
        Host.Step(3);
        Assert.Empty(_results);
    }

    [Fact]
    public void The_component_is_made_again_after_its_object_was_destroyed()
    {
        TensorModel.Infer(Request(1, 0, 0), 1);
        StepUntilResults(1);
        Quill.Engine.Scene.SceneObject.Destroy(TensorModel.Instance!.GameObject);
        Assert.Null(TensorModel.Instance);

        TensorModel.Infer(Request(1, 0, 0), 2);
        StepUntilResults(2);
        Assert.NotNull(TensorModel.Instance);
        Assert.Equal(2, _results[1].draw_index);
    }

    private static void SpinUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "condition not reached");
    }
}
