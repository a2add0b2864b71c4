using System.Globalization;
using System.Numerics;
using TeloVarin.DevServer.Hosting;

namespace TeloVarin.DevServer.Simulation;

/// <summary>
/// Simulated visitors for a development server: accounts made in the server's own store (name, avatar
/// and real-name check done), each a raw-frame user of the server's port that walks the lawn in front of
/// the main content scene's entrance and poses five times a second until the server stops.
/// </summary>
internal sealed class BotCrowd : IAsyncDisposable
{
    /// <summary>The main content scene's map id: where the app's visitor arrives after login.</summary>
    public const int MainMapId = 0;

    public const double PoseSeconds = 0.2;

    // The lawn between the entrance and the raised plaza, clear of the gates and the monument.
    private static readonly Vector2 AreaMin = new(-12, -27);
    private static readonly Vector2 AreaMax = new(12, -14);

    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _runs = [];
    private readonly ServerContext _server;

    private BotCrowd(ServerContext server) => _server = server;

    public List<SimulatedUser> Users { get; } = [];

    public static BotCrowd Start(ServerContext server, int port, int count)
    {
        var crowd = new BotCrowd(server);
        for (int n = 1; n <= count; n++)
        {
            // "bot-001": the last four characters ("-001") never end a user's id, which peers match on.
            string id = "bot-" + n.ToString("D3", CultureInfo.InvariantCulture);
            int number = n;
            int avatar = 1 + ((number - 1) % Math.Max(1, server.Config.AvatarCount));
            server.Users.AddSimulated(id, u =>
            {
                u.NickName = BotNames.Of(number);
                u.Name = BotNames.Of(number);
                u.Fid = avatar;
                u.IdVerified = true;
            });
            var (token, _) = server.Tokens.Issue(id);
            var user = new SimulatedUser(n);
            user.UseToken(id, token, avatar);
            crowd.Users.Add(user);
            crowd._runs.Add(crowd.RunAsync(user, port, new BotWalk(n, AreaMin, AreaMax)));
        }

        server.Log($"{count} bots walking in map {MainMapId}");
        return crowd;
    }

    private async Task RunAsync(SimulatedUser user, int port, BotWalk walk)
    {
        var cancel = _stop.Token;
        try
        {
            await user.ConnectAsync(port).ConfigureAwait(false);
            await user.JoinAsync(MainMapId, walk.Position, walk.Rotation).ConfigureAwait(false);
            // Spread the bots over the period so their poses do not all arrive at once.
            await Task.Delay(TimeSpan.FromSeconds(PoseSeconds * (user.Index % 10) / 10), cancel).ConfigureAwait(false);
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(PoseSeconds));
            while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false))
            {
                walk.Step((float)PoseSeconds);
                await user.SendPoseAsync(walk.Position, walk.Rotation, walk.Forward, walk.Emote).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (!cancel.IsCancellationRequested)
                _server.Log($"bot {user.UserId} stopped: {e.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await Task.WhenAll(_runs).ConfigureAwait(false);
        foreach (var user in Users)
            await user.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
