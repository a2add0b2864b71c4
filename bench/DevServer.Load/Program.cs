using System.Globalization;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Load;

// Bounded load run on loopback: simulated users in two maps stream poses through a development
// server running in a child process, whose CPU time is measured.
//   dotnet run -c Release --project bench/DevServer.Load [-- --users 200 --others 10 --rate 5 --seconds 10]
// or, to read the server's memory while connections announce huge frames and then say nothing:
//   dotnet run -c Release --project bench/DevServer.Load -- --flood 300
// or, for members joining one meeting in a burst and the host's actions reaching them:
//   dotnet run -c Release --project bench/DevServer.Load -- --meeting 200
if (args is ["--serve"])
{
    string folder = Path.Combine(Path.GetTempPath(), "devserver-load-" + Environment.ProcessId);
    await using (var host = await DevServerHost.StartAsync(new DevServerOptions
    {
        TcpPort = 0,
        TestTcpPort = null,
        HttpPort = 0,
        DataFolder = folder,
        Config = MeetingRun.ServerConfig(),
        KeepAccounts = false,
        // Every simulated user signs in from the one loopback address within a few seconds.
        ProtocolLimits = new() { SignIn = new() { CodesPerAddressPerMinute = 10_000, LoginsPerAddressPerMinute = 10_000 } },
    }))
    {
        Console.WriteLine(ServerProcess.PortLinePrefix + host.TcpPort.ToString(CultureInfo.InvariantCulture));
        // Runs until the parent closes our standard input.
        await Console.In.ReadToEndAsync();
    }
    Directory.Delete(folder, recursive: true);
    return 0;
}

if (args is ["--meeting", var members])
{
    Console.WriteLine(await MeetingRun.RunAsync(int.Parse(members, CultureInfo.InvariantCulture)));
    return 0;
}

if (args is ["--flood", var count])
{
    Console.WriteLine(await FloodRun.RunAsync(int.Parse(count, CultureInfo.InvariantCulture)));
    return 0;
}

var options = LoadOptions.Parse(args);
var report = await LoadRun.RunAsync(options);
Console.WriteLine(report);
return report.AllDelivered ? 0 : 1;
