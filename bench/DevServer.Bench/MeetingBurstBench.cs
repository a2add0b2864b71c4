using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Meetings;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Bench;

/// <summary>
/// A burst of joins to one small-room meeting with a chair for everyone, on an in-process server over loopback:
/// each member's join pushes a join notice and the whole seat list to every member so far, so the seat notices'
/// bytes grow with the square of the meeting per join. One burst per iteration, timed until every member has every
/// notice; after it every member's longest seat notice must name all members on the server's distinct chairs (how
/// many members got an older notice last is counted: a meeting's pushes go out in the order of its changes, so none should).
/// Between bursts everyone leaves again (a leave's seat list is read after the leave, so how many notices leaving
/// sends depends on how the leaves interleave: a heartbeat after the last leave marks the end). Figures are per burst: divide by <see cref="Members"/> for one join.
/// </summary>
[MemoryDiagnoser]
// Macro runs: one burst is thousands of frames; a pilot stage would only repeat it.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MinColumn, MaxColumn]
public class MeetingBurstBench
{
    private const string MeetingId = "burst", Code = "246810";
    private const int Chairs = 200;

    private string _folder = "";
    private DevServerHost _server = null!;
    private readonly List<BurstMember> _members = [];
    private long _seatNotices, _seatBytes, _joinNotices, _joinBytes, _exits, _beats;
    private long _seatWanted, _joinWanted, _exitsWanted, _beatsWanted;
    private TaskCompletionSource _done = new();
    private string _burstFigures = "", _leaveFigures = "";
    private readonly List<int> _crossed = [];

    [Params(50, 100, 200)]
    public int Members { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("burst-bench-").FullName;
        // Ids shaped like the server's own accounts', so the notices are as long as real ones.
        var ids = Enumerable.Range(0, Members).Select(i => "user" + (i + 1).ToString("D4", CultureInfo.InvariantCulture)).ToList();
        var config = DefaultConfig.Create() with
        {
            Meetings = [new MeetingConfig { Id = MeetingId, Name = "burst", Typ = 1, Code = Code, ManagerUid = ids[0], Chairs = Chairs }],
        };
        _server = DevServerHost.StartAsync(new DevServerOptions
        {
            TcpPort = 0,
            TestTcpPort = null,
            HttpPort = 0,
            VoicePort = null,
            DataFolder = _folder,
            Config = config,
            KeepAccounts = false,
            Output = TextWriter.Null,
        }).GetAwaiter().GetResult();

        var context = _server.Context;
        foreach (string id in ids)
        {
            context.Users.AddSimulated(id, u =>
            {
                u.NickName = id;
                u.Name = id;
                u.Fid = 1;
            });
            var member = new BurstMember(id, context.Tokens.Issue(id).Access, MeetingId, Code) { Received = Count };
            member.ConnectAsync(_server.TcpPort).GetAwaiter().GetResult();
            _members.Add(member);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Members} members: {_burstFigures}");
        Console.WriteLine($"// {Members} members leaving: {_leaveFigures}");
        foreach (var member in _members)
            member.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup]
    public void BeforeBurst()
    {
        foreach (var member in _members)
            member.Reset();
        long n = Members;
        Expect(seats: n * (n + 1) / 2, joins: n * (n + 1) / 2);
    }

    /// <summary>Every member asks to join at once; done when the last notice of the burst has arrived.</summary>
    [Benchmark]
    public async Task Burst()
    {
        foreach (var member in _members)
            await member.JoinAsync();
        await _done.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [IterationCleanup]
    public void AfterBurst()
    {
        CheckChairs();
        _crossed.Add(_members.Count(m => !m.LastWasFullest));
        _burstFigures = Figures() + $"; members whose last seat notice was an older one, by burst: {string.Join(' ', _crossed)}";

        Expect(exits: Members);
        foreach (var member in _members)
            member.ExitAsync().AsTask().GetAwaiter().GetResult();
        _done.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Expect(beats: Members, keepCounts: true);
        foreach (var member in _members)
            member.BeatAsync().AsTask().GetAwaiter().GetResult();
        _done.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        _leaveFigures = Figures();
        if (_server.Context.Meetings.Members(MeetingId).Count != 0)
            throw new InvalidOperationException("members left over after everyone left");
    }

    /// <summary>The server's chairs are distinct, one for everyone, and every member's fullest notice says the same.</summary>
    private void CheckChairs()
    {
        var listed = _server.Context.Meetings.Members(MeetingId);
        var chairs = listed.ToDictionary(m => m.UserId, m => m.Seat);
        if (listed.Count != Members || chairs.Values.Distinct().Count() != Members || chairs.ContainsValue(MeetingMember.NoSeat))
            throw new InvalidOperationException($"{listed.Count} members on {chairs.Values.Distinct().Count()} distinct chairs");
        foreach (var member in _members)
        {
            if (member.Refusals > 0)
                throw new InvalidOperationException($"{member.UserId} was refused");
            var seen = member.Seats();
            if (seen.Count != Members || seen.Any(s => chairs[s.Key] != s.Value))
                throw new InvalidOperationException($"{member.UserId} saw {seen.Count} members' chairs, not the server's {Members}");
        }
    }

    private string Figures() => string.Create(CultureInfo.InvariantCulture,
        $"seat notices {_seatNotices} frames, {_seatBytes} bytes ({_seatBytes / (double)Members:F0} per member); " +
        $"join notices {_joinNotices} frames, {_joinBytes} bytes");

    private void Expect(long seats = 0, long joins = 0, long exits = 0, long beats = 0, bool keepCounts = false)
    {
        if (!keepCounts)
            _seatNotices = _seatBytes = _joinNotices = _joinBytes = _exits = 0;
        _beats = 0;
        (_seatWanted, _joinWanted, _exitsWanted, _beatsWanted) = (seats, joins, exits, beats);
        _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private void Count(uint route, int length)
    {
        switch (route)
        {
            case Routes.MeetingSeats:
                Interlocked.Add(ref _seatBytes, length);
                Interlocked.Increment(ref _seatNotices);
                break;
            case Routes.MeetingJoin:
                Interlocked.Add(ref _joinBytes, length);
                Interlocked.Increment(ref _joinNotices);
                break;
            case Routes.MeetingExit:
                Interlocked.Increment(ref _exits);
                break;
            case Routes.HeartBeat:
                Interlocked.Increment(ref _beats);
                break;
        }

        if (Interlocked.Read(ref _seatNotices) >= _seatWanted && Interlocked.Read(ref _joinNotices) >= _joinWanted
            && Interlocked.Read(ref _exits) >= _exitsWanted && Interlocked.Read(ref _beats) >= _beatsWanted)
            _done.TrySetResult();
    }
}
