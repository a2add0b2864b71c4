/*
 * Checks MainThreadActionQueue by itself, with no frame loop: actions go in through Enqueue from
 * any thread and run on whichever thread calls Drain. The tests cover order, actions queued while
 * draining, a throwing action, a null action and producers that overlap with the drain. Each test
 * gets its own queue, but the log event is shared by the process and has to be filtered and
 * unhooked.
 */
using System.Collections.Concurrent;
using NetAPI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Tests.NetAPI;

public class MainThreadActionQueueTests
{
    private readonly MainThreadActionQueue _queue = new();
    /// <summary>
    /// The same list goes into each Drain, so an action left in it by one drain would show up as a
    /// repeat in the next.
    /// </summary>
    private readonly List<Action> _drainList = new();
    private readonly List<string> _ran = new();

    private void Drain() => _queue.Drain(_drainList);

    [Fact]
    public void Actions_queued_from_several_threads_run_in_queuing_order_on_the_draining_thread()
    {
        var drainingThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var producer = new Thread(() => _queue.Enqueue(() =>
            {
                _ran.Add(name);
                ranOn.Add(Environment.CurrentManagedThreadId);
            }));
            producer.Start();
            // Joining before the next thread starts fixes the queuing order as A, B, C; otherwise
            // the three would race.
            producer.Join();
        }
        Assert.Empty(_ran);

        Drain();

        Assert.Equal(["A", "B", "C"], _ran);
        Assert.All(ranOn, id => Assert.Equal(drainingThread, id));
        Assert.True(_queue.IsEmpty);
    }

    [Fact]
    public void An_action_queued_during_a_drain_runs_at_the_next_one()
    {
        _queue.Enqueue(() =>
        {
            _ran.Add("first");
            _queue.Enqueue(() => _ran.Add("second"));
        });

        Drain();
        Assert.Equal(["first"], _ran);
        Assert.False(_queue.IsEmpty);

        Drain();
        Assert.Equal(["first", "second"], _ran);

        Drain();
        Assert.Equal(["first", "second"], _ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_the_drain_still_runs()
    {
        // Log.MessageLogged is static, so the unique marker keeps lines logged by other tests out
        // of the count.
        var marker = $"queued failure {Guid.NewGuid()}";
        var logged = new ConcurrentQueue<LogMessage>();
        void Capture(LogMessage m)
        {
            if (m.Text.Contains(marker))
                logged.Enqueue(m);
        }
        Log.MessageLogged += Capture;
        try
        {
            _queue.Enqueue(() => _ran.Add("A"));
            _queue.Enqueue(() => throw new InvalidOperationException(marker));
            _queue.Enqueue(() => _ran.Add("C"));

            Drain();
            Assert.Equal(["A", "C"], _ran);
            var entry = Assert.Single(logged);
            Assert.Equal(LogKind.Exception, entry.Kind);
            Assert.Contains(nameof(InvalidOperationException), entry.Text);

            _queue.Enqueue(() => _ran.Add("D"));
            Drain();
            Assert.Equal(["A", "C", "D"], _ran);
            // Still one entry after another drain: the failed action is not run again.
            Assert.Single(logged);
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }
    }

    [Fact]
    public void A_null_action_is_refused_and_nothing_is_queued()
    {
        var error = Assert.Throws<ArgumentNullException>(() => _queue.Enqueue(null!));

        Assert.Equal("action", error.ParamName);
        Assert.True(_queue.IsEmpty);
    }

    [Fact]
    public void Actions_from_concurrent_producers_each_run_exactly_once_and_in_each_producers_order()
    {
        const int producers = 4, perProducer = 2000;
        var seen = new List<int>[producers];
        for (var p = 0; p < producers; p++)
            seen[p] = new List<int>();

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i++)
            {
                // A for loop's variable is shared by its lambdas, so without this copy an action
                // would add whatever value i has when it is drained.
                var n = i;
                _queue.Enqueue(() => seen[p].Add(n));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Draining while producers still run makes Enqueue and Drain overlap; the last Drain,
        // after the joins, picks up what came in after the final check. Only this thread touches
        // the seen lists, so they need no lock.
        while (threads.Any(t => t.IsAlive))
            Drain();
        threads.ForEach(t => t.Join());
        Drain();

        Assert.All(seen, list => Assert.Equal(Enumerable.Range(0, perProducer), list));
    }
}
