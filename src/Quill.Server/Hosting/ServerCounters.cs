using System.Collections.Concurrent;

namespace Quill.Server.Hosting;

/// <summary>The counters an operator reads at /metrics: requests by function, rooms, battles and datagrams.</summary>
public sealed class ServerCounters
{
    private readonly ConcurrentDictionary<string, long> _requests = new(StringComparer.Ordinal);
    private long _roomsCreated;
    private long _battlesStarted;
    private long _datagramsIn;
    private long _datagramsOut;
    private long _datagramsDropped;
    private long _datagramsForwarded;

    public void Request(string function) => _requests.AddOrUpdate(function, 1, (_, n) => n + 1);

    public void RoomsCreated() => Interlocked.Increment(ref _roomsCreated);

    public void BattlesStarted() => Interlocked.Increment(ref _battlesStarted);

    public void DatagramIn() => Interlocked.Increment(ref _datagramsIn);

    public void DatagramsOut(int n) => Interlocked.Add(ref _datagramsOut, n);

    public void DatagramDropped() => Interlocked.Increment(ref _datagramsDropped);

    public void DatagramForwarded() => Interlocked.Increment(ref _datagramsForwarded);

    public long RoomsCreatedTotal => Interlocked.Read(ref _roomsCreated);

    public long BattlesStartedTotal => Interlocked.Read(ref _battlesStarted);

    public long DatagramsInTotal => Interlocked.Read(ref _datagramsIn);

    public long DatagramsOutTotal => Interlocked.Read(ref _datagramsOut);

    public long DatagramsDroppedTotal => Interlocked.Read(ref _datagramsDropped);

    /// <summary>Datagrams that carried other devices' packages (a part of those out).</summary>
    public long DatagramsForwardedTotal => Interlocked.Read(ref _datagramsForwarded);

    public IReadOnlyDictionary<string, long> Requests => new SortedDictionary<string, long>(_requests, StringComparer.Ordinal);

    public long RequestsOf(string function) => _requests.TryGetValue(function, out var n) ? n : 0;
}
