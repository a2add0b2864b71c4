/*
 * Starts the development server from the command line and keeps the process alive until it is told
 * to stop. Arguments are folded into one options record, the host starts from it, and the ports it
 * reports are printed. A background task then passes console lines to the host while the main flow
 * waits on the stop token. Ctrl+C and SIGTERM both cancel that token, which leads to StopAsync and
 * exit code 0; bad arguments exit with 2, a failed start with 1.
 */
using System.Globalization;
using TeloVarin.DevServer;

// dotnet run --project src/DevServer [-- --port N] [--test-port N|none] [--http-port N] [--data DIR] [--packages DIR] [--version V] [--bots N]
var options = new DevServerOptions();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves the loop's own index onto the value, so the loop does not read it as an option.
        // With "--port 5000" at 0 and 1, i becomes 1 and the next pass starts at 2.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused, while 0
        // passes.
        static int Port(string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535
                ? p : throw new ArgumentException($"not a port: {text}");
        static int BotCount(string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= DevServerOptions.MaxBots
                ? n : throw new ArgumentException($"--bots takes 0 to {DevServerOptions.MaxBots}: {text}");
        // Each arm copies the record with one value replaced, so a repeated option keeps its last
        // value. In the test-port arm Next() has already moved i, so args[i] there is the value.
        options = args[i] switch
        {
            "--port" => options with { TcpPort = Port(Next()) },
            "--test-port" => Next() is "none" ? options with { TestTcpPort = null } : options with { TestTcpPort = Port(args[i]) },
            "--http-port" => options with { HttpPort = Port(Next()) },
            "--voice-port" => options with { VoicePort = Port(Next()) },
            "--data" => options with { DataFolder = Next() },
            "--version" => options with { Version = Next() },
            "--packages" => options with { PackagesFolder = Next() },
            "--bots" => options with { Bots = BotCount(Next()) },
            _ => throw new ArgumentException($"unknown option {args[i]}"),
        };
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: [--port N] [--test-port N|none] [--http-port N] [--data DIR] [--packages DIR] [--version V] [--bots N]");
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and StopAsync below would not run.
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.Cancel();
    });

DevServerHost host;
try
{
    // Without --packages the content built beside this program is served, so a fresh --data lists every scene.
    host = await DevServerHost.StartAsync(BuiltContent.Apply(options), stop.Token);
}
catch (Exception e) when (e is InvalidDataException or System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}

Console.WriteLine($"TCP {host.TcpPort} {host.TestTcpPort?.ToString(CultureInfo.InvariantCulture) ?? "-"} HTTP {host.HttpPort}");
Console.WriteLine("Ctrl+C stops the server.");
Console.WriteLine(TeloVarin.DevServer.Hosting.ConsoleCommands.Usage);
// Not awaited, so a console that is closed or silent does not hold up the wait below.
_ = Task.Run(async () =>
{
    // Without a console (input closed) the server simply runs on.
    while (await Console.In.ReadLineAsync(stop.Token) is { } line)
        if (host.RunCommand(line) is { Length: > 0 } answer)
            Console.WriteLine(answer);
});
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await host.StopAsync();
return 0;
