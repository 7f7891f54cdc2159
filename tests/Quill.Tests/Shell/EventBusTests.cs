using Quill.Shell;

namespace Quill.Tests.Shell;

public sealed class EventBusTests : TestWorld
{
    private sealed class Ping : GameEventArgs
    {
        public int n;
        public int released;

        public override void Release() => released++;
    }

    [Fact]
    public void NumberedBusDeliversInOrderAndAFailureSkipsOnlyTheRestOfThatDelivery()
    {
        var bus = LogicEvent.Create(LogicEventId.Count);
        var calls = new List<string>();
        bus.AddEventListener(LogicEventId.GameOver, (d, id) => calls.Add("first " + d));
        bus.AddEventListener(LogicEventId.GameOver, (d, id) => throw new InvalidOperationException("listener broke"));
        bus.AddEventListener(LogicEventId.GameOver, (d, id) => calls.Add("third " + d));
        bus.FireEvent(LogicEventId.GameOver, "a");
        bus.FireEvent(LogicEventId.GameOver, "b");
        Assert.Equal(new[] { "first a", "first b" }, calls);
        Assert.Equal(2, Errors.Count(e => e.Contains("listener broke")));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(LogicEventId.Count)]
    [InlineData(99)]
    public void IdsOutsideTheBusAreIgnored(int id)
    {
        var bus = LogicEvent.Create(LogicEventId.Count);
        var called = false;
        bus.AddEventListener(id, (_, _) => called = true);
        bus.FireEvent(id, null);
        Assert.False(called);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SubscribingTheSameListenerTwiceKeepsOneAndListenersAddedDuringDeliveryRunToo()
    {
        var bus = LogicEvent.Create(LogicEventId.Count);
        var count = 0;
        FightEventDelegate late = (_, _) => count += 10;
        FightEventDelegate first = (_, _) =>
        {
            count++;
            bus.AddEventListener(LogicEventId.GuessArrived, late);
        };
        bus.AddEventListener(LogicEventId.GuessArrived, first);
        bus.AddEventListener(LogicEventId.GuessArrived, first);
        Assert.Contains("重复订阅事件", Errors);
        bus.FireEvent(LogicEventId.GuessArrived, null);
        Assert.Equal(11, count);
    }

    [Fact]
    public void EveryNamedIdHasASlotOfItsOwnOnTheGamesBus()
    {
        var ids = typeof(LogicEventId).GetFields()
            .Where(f => f.IsLiteral && f.Name != nameof(LogicEventId.Count))
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        var bus = LogicEvent.Create(LogicEventId.Count);
        var heard = ids.Keys.ToDictionary(name => name, _ => new List<int>());
        foreach (var (name, id) in ids)
        {
            bus.AddEventListener(id, (_, eventId) => heard[name].Add(eventId));
        }
        foreach (var id in ids.Values)
        {
            bus.FireEvent(id, null);
        }
        foreach (var (name, id) in ids)
        {
            Assert.True(heard[name].SequenceEqual([id]), $"{name} ({id}) heard [{string.Join(", ", heard[name])}]");
        }
    }

    [Fact]
    public void BusBeforeCreateLogsAndGivesNothing()
    {
        LogicEvent.Destroy();
        Assert.Null(LogicEvent.GetInstance());
        Assert.Contains("LogicEvent not create!", Errors);
    }

    [Fact]
    public void TypedBusQueuesFromManyThreadsAndDeliversNextFrameInOrder()
    {
        var mgr = GameEventMgr.Instance;
        var seen = new List<int>();
        var first = new Ping { n = -1 };
        mgr.Subscribe<Ping>((_, p) => seen.Add(p.n));
        mgr.Fire(this, first);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                mgr.Fire(this, new Ping { n = t * 1000 + i });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        Host.Step();
        Assert.Equal(201, seen.Count);
        Assert.Equal(-1, seen[0]);
        Assert.Equal(1, first.released);
        for (var t = 0; t < 4; t++)
        {
            var mine = seen.Where(n => n >= t * 1000 && n < t * 1000 + 1000).ToList();
            Assert.Equal(mine.OrderBy(n => n), mine);
        }
    }

    [Fact]
    public void TypedBusRefusesBadArgumentsAndDropsUnsubscribedTypes()
    {
        var mgr = GameEventMgr.Instance;
        Assert.Equal("Event handler is invalid.", Assert.Throws<GameFrameworkException>(() => mgr.Subscribe<Ping>(null)).Message);
        Assert.Equal("Event is invalid.", Assert.Throws<GameFrameworkException>(() => mgr.Fire<Ping>(this, null)).Message);
        mgr.Fire(this, new Ping());
        Host.Step();
        mgr.Unsubscribe<Ping>((_, _) => { }, showErrorIfNotExit: true);
        Assert.Contains("Unsubscribe not found event ", Errors);
    }

    [Fact]
    public void UnsubscribingDuringDeliveryIsRefused()
    {
        var mgr = GameEventMgr.Instance;
        Exception? error = null;
        Action<object?, Ping> handler = null!;
        handler = (_, _) =>
        {
            try
            {
                mgr.Unsubscribe(handler);
            }
            catch (GameFrameworkException e)
            {
                error = e;
            }
        };
        mgr.Subscribe(handler);
        mgr.Fire(this, new Ping());
        Host.Step();
        Assert.StartsWith("updateing,cannot subscript.", error?.Message);
    }
}
