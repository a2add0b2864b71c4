/*
 * Subscribes to the event bus in its constructor and queues each published record together with
 * the frame loop state at that moment, so a test must create it before the records it wants to
 * await are published.
 */
using System.Collections.Concurrent;
using NetAPI;

namespace TeloVarin.Client.Tests.Network;

/// <summary>A persistent bus subscriber that keeps every record of its type with where it was delivered.</summary>
internal sealed class Recorder<T> where T : INetMessage
{
    private readonly ConcurrentQueue<Delivery> _deliveries = new();

    public Recorder() => NetEventBus.Subscribe<T>(
        record =>
        {
            // Barrier records are left out so that counts cover the test's own traffic; the loop
            // state is read here because it may have changed by the time a test looks.
            if (!HeartbeatBarrier.IsBarrier(record))
                _deliveries.Enqueue(new Delivery(record, FrameLoop.InDrain, FrameLoop.DrainNumber, Environment.CurrentManagedThreadId));
        },
        false);

    public IReadOnlyList<Delivery> Deliveries => [.. _deliveries];

    public IReadOnlyList<T> Records => _deliveries.Select(d => d.Record).ToList();

    public int Count => _deliveries.Count;

    public Task WaitForAsync(int count) => FrameLoop.UntilAsync(() => Count >= count, $"{count} {typeof(T).Name} record(s)");

    public sealed record Delivery(T Record, bool InDrain, int DrainNumber, int ThreadId);
}
