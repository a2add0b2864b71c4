/*
 * Checks the static NetEventBus: delivery order, single-shot entries, calls made back into the bus
 * from a handler, exceptions and use from several threads. The bus is process-wide, so it is
 * emptied both before and after each test, and the class sits in a collection whose tests do not
 * run in parallel. The usual path is to subscribe named recorders, publish a Ping and compare
 * _calls, which shows order and count at once. GetLogString serves as the only view of the bus's
 * own bookkeeping.
 */
using NetAPI;

namespace TeloVarin.Client.Tests.EventBus;

[Collection(NetStaticsCollection.Name)]
public sealed class NetEventBusTests : IDisposable
{
    private sealed record Ping(int N) : INetMessage;

    private sealed record Pong : INetMessage;

    private readonly List<string> _calls = new();

    public NetEventBusTests() => NetEventBus.CleanAllsubscribe();

    public void Dispose() => NetEventBus.CleanAllsubscribe();

    /// <summary>
    /// Each call builds a new delegate, so a test that needs the same handler twice must keep the
    /// result in a variable.
    /// </summary>
    private Action<Ping> Record(string name) => _ => _calls.Add(name);

    [Fact]
    public void Delivers_in_subscription_order_and_drops_single_shot_entries_after_delivery()
    {
        var a = Record("A");
        NetEventBus.Subscribe(a, single: false);
        NetEventBus.Subscribe(Record("B"), single: true);
        // The same delegate goes in a second time behind B. The expected A, B, A shows that
        // duplicates stay separate entries and keep their places.
        NetEventBus.Subscribe(a, single: false);

        NetEventBus.Publish(new Ping(1));
        Assert.Equal(["A", "B", "A"], _calls);

        _calls.Clear();
        NetEventBus.Publish(new Ping(2));
        Assert.Equal(["A", "A"], _calls);
    }

    [Fact]
    public void Records_reach_only_subscribers_of_their_own_type_with_the_record_as_published()
    {
        Ping? received = null;
        NetEventBus.Subscribe<Ping>(p => received = p, single: false);
        NetEventBus.Subscribe<Pong>(_ => _calls.Add("pong"), single: false);

        var sent = new Ping(7);
        NetEventBus.Publish(sent);

        // Ping is a record and compares by value, so Equal would also accept a copy; Same demands
        // the very object that was sent.
        Assert.Same(sent, received);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Single_shot_handler_that_subscribes_itself_again_runs_once_per_publication()
    {
        void Again(Ping p)
        {
            _calls.Add($"again {p.N}");
            // Subscribing during its own delivery must neither run again in this publication nor
            // be lost when the delivered entry is dropped. A failure would show as a repeated
            // "again 1" or a missing "again 2".
            NetEventBus.Subscribe<Ping>(Again, single: true);
        }
        NetEventBus.Subscribe<Ping>(Again, single: true);

        NetEventBus.Publish(new Ping(1));
        NetEventBus.Publish(new Ping(2));

        Assert.Equal(["again 1", "again 2"], _calls);
    }

    [Fact]
    public void Subscription_made_during_a_publication_waits_for_the_next_one()
    {
        // The outer handler is single-shot so that the second publication adds only "late" and
        // does not subscribe yet another recorder.
        NetEventBus.Subscribe<Ping>(_ =>
        {
            _calls.Add("outer");
            NetEventBus.Subscribe(Record("late"), single: false);
        }, single: true);

        NetEventBus.Publish(new Ping(1));
        Assert.Equal(["outer"], _calls);

        NetEventBus.Publish(new Ping(2));
        Assert.Equal(["outer", "late"], _calls);
    }

    [Fact]
    public void Throwing_handler_ends_the_publication_and_keeps_its_single_shot_entries()
    {
        NetEventBus.Subscribe(Record("S1"), single: true);
        // The thrower stands between S1 and S2, so the exception comes after S1 has run and before
        // S2 is reached.
        var thrower = NetEventBus.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"), single: false);
        NetEventBus.Subscribe(Record("S2"), single: true);

        var error = Assert.Throws<InvalidOperationException>(() => NetEventBus.Publish(new Ping(1)));
        Assert.Equal("boom", error.Message);
        Assert.Equal(["S1"], _calls);

        _calls.Clear();
        // With the thrower gone the publication can finish. S1 runs a second time because
        // single-shot entries are dropped only once a publication completes, and the third
        // publication then finds nothing.
        NetEventBus.Unsubscribe<Ping>(thrower);
        NetEventBus.Publish(new Ping(2));
        Assert.Equal(["S1", "S2"], _calls);

        _calls.Clear();
        NetEventBus.Publish(new Ping(3));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Emptying_the_bus_inside_a_handler_still_runs_the_entries_already_taken()
    {
        NetEventBus.Subscribe<Ping>(_ =>
        {
            _calls.Add("closer");
            // The bus is emptied while "after" is still waiting. It runs all the same because the
            // publication works on entries taken beforehand, yet the count already reads 0.
            NetEventBus.CleanAllsubscribe();
        }, single: true);
        NetEventBus.Subscribe(Record("after"), single: true);

        NetEventBus.Publish(new Ping(1));
        Assert.Equal(["closer", "after"], _calls);
        Assert.Equal("已订阅事件数量:0", NetEventBus.GetLogString());

        NetEventBus.Publish(new Ping(2));
        Assert.Equal(["closer", "after"], _calls);
    }

    [Fact]
    public void Unsubscribe_removes_only_that_entry_and_ignores_unknown_types()
    {
        var a = Record("A");
        var first = NetEventBus.Subscribe(a, single: false);
        NetEventBus.Subscribe(a, single: false);

        NetEventBus.Unsubscribe<Ping>(first);
        // Repeating the removal must do nothing. If entries were matched by delegate instead of by
        // the returned subscription, this call would also remove the second A. The Pong call below
        // covers a type without a list.
        NetEventBus.Unsubscribe<Ping>(first);
        NetEventBus.Unsubscribe<Pong>(first);
        NetEventBus.Publish(new Ping(1));

        Assert.Equal(["A"], _calls);
        Assert.Equal("已订阅事件数量:1", NetEventBus.GetLogString());
    }

    [Fact]
    public void Log_string_counts_types_with_a_list_until_the_bus_is_emptied()
    {
        // Publishing to a type without subscribers must not create a list for it, so the count
        // stays 0.
        NetEventBus.Publish(new Pong());
        Assert.Equal("已订阅事件数量:0", NetEventBus.GetLogString());

        NetEventBus.Subscribe(Record("once"), single: true);
        NetEventBus.Subscribe<Pong>(_ => { }, single: true);
        NetEventBus.Publish(new Ping(1));
        NetEventBus.Publish(new Pong());
        // Both single-shot entries have been delivered and dropped, but the count is of types that
        // own a list, not of handlers, so it still reads 2.
        Assert.Equal("已订阅事件数量:2", NetEventBus.GetLogString());

        NetEventBus.CleanAllsubscribe();
        NetEventBus.Publish(new Ping(2));
        Assert.Equal(["once"], _calls);
        Assert.Equal("已订阅事件数量:0", NetEventBus.GetLogString());
    }

    [Fact]
    public void Handlers_run_without_the_lock_so_other_threads_can_use_the_bus_meanwhile()
    {
        // The handler blocks until another thread has subscribed, published and read the log. If
        // the bus held its lock while running handlers, that thread could not proceed and the wait
        // would run out with waited false.
        using var otherThreadDone = new ManualResetEventSlim();
        var waited = false;
        var logFromOtherThread = "";
        NetEventBus.Subscribe<Ping>(_ =>
        {
            var other = new Thread(() =>
            {
                NetEventBus.Subscribe<Pong>(_ => { }, single: false);
                NetEventBus.Publish(new Pong());
                logFromOtherThread = NetEventBus.GetLogString();
                otherThreadDone.Set();
            });
            other.Start();
            // Only a guard against hanging the run if the lock were held here.
            waited = otherThreadDone.Wait(TimeSpan.FromSeconds(30));
            other.Join();
        }, single: false);

        NetEventBus.Publish(new Ping(1));

        Assert.True(waited);
        // The two types are Ping, subscribed by the test, and Pong, subscribed by the other thread
        // during the delivery.
        Assert.Equal("已订阅事件数量:2", logFromOtherThread);
    }

    [Fact]
    public void Concurrent_subscriptions_from_many_threads_are_all_kept()
    {
        var count = 0;
        // Up to eight threads add to the same type's list. A lost update would leave fewer than
        // 2000 entries, and the single publication below would then count short.
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            NetEventBus.Subscribe<Ping>(_ => Interlocked.Increment(ref count), single: false));

        NetEventBus.Publish(new Ping(1));

        Assert.Equal(2000, count);
    }

    [Fact]
    public void Null_handler_is_refused_at_subscription() =>
        Assert.Throws<ArgumentNullException>(() => NetEventBus.Subscribe<Ping>(null!, single: false));
}
